/*
 * Loads a small UI tree from JSON and follows it through to a click. TemplateLoader turns the text
 * into a template, Instantiate makes live objects from it, and one stepped frame lays them out and
 * draws them. The test then compares positions, text runs and fill width with hand-worked numbers,
 * and finally taps the button at the place where layout put it.
 */
using System.Numerics;
using Engine2D;

namespace Engine2D.Tests.UI;

public sealed class AuthoredUiTests : IDisposable
{
    /// <summary>
    /// Built with the default event system, which the tap at the end needs.
    /// </summary>
    private readonly UiKit kit = new();

    public void Dispose() => kit.Dispose();

    [Fact]
    public void A_panel_authored_as_data_lays_out_draws_and_clicks()
    {
        var loader = new TemplateLoader(kit.Host.World, ComponentRegistry.CreateDefault());
        var template = loader.Load(
            """
            {
              "name": "Canvas",
              "components": [
                { "type": "RectTransform" },
                { "type": "Canvas", "fields": { "sortingOrder": 3 } },
                { "type": "CanvasScaler", "fields": { "matchWidthOrHeight": 1 } },
                { "type": "GraphicRaycaster" }
              ],
              "children": [
                { "name": "Panel",
                  "components": [
                    { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-100, -200] } },
                    { "type": "Image", "fields": { "color": [1, 0, 0, 1], "type": "Filled", "fillMethod": "Horizontal", "fillAmount": 0.5 } },
                    { "type": "VerticalLayoutGroup", "fields": { "spacing": 10, "childForceExpandHeight": false, "padding": { "Top": 20 } } }
                  ],
                  "children": [
                    { "name": "Title",
                      "components": [
                        { "type": "RectTransform" },
                        { "type": "LayoutElement", "fields": { "preferredHeight": 100 } },
                        { "type": "Text", "fields": { "text": "Level <color=yellow>3</color>", "fontSize": 40, "font": "Fonts/Nunito-Black", "alignment": "MiddleCenter" } }
                      ] },
                    { "name": "Play",
                      "components": [
                        { "type": "RectTransform" },
                        { "type": "LayoutElement", "fields": { "preferredHeight": 200 } },
                        { "type": "Image" },
                        { "type": "Button", "id": "play", "fields": { "transition": "Scale" } }
                      ] }
                  ] }
              ]
            }
            """,
            "panel.json");
        var root = EngineObject.Instantiate(template);
        var clicks = 0;
        var play = root.Transform.Find("Panel/Play")!.GameObject.GetComponent<Button>()!;
        // The listener goes on the instantiated button, so it is this copy's clicks that are
        // counted.
        play.OnClick.AddListener(() => clicks++);
        // Corners and draw commands below are read from this frame, so it must run first.
        kit.Host.Step();

        // 960 px high on the 1920 reference: half scale. The panel is 980x1720 canvas units; Play sits under the title.
        var playRect = (RectTransform)play.Transform;
        Assert.Equal(new Vector2(980, 200), playRect.Rect.Size);
        var corners = new Vector3[4];
        playRect.GetWorldCorners(corners);
        // The panel's top is 860 units above the centre. Padding 20, title 100, spacing 10 and the
        // button's 200 put its bottom edge at 530 units, which is 265 px at half scale, so Y is
        // 480 + 265 = 745.
        Assert.Equal(480 + (860 - 20 - 100 - 10 - 200) * 0.5f, corners[0].Y, 2);

        var title = root.Transform.Find("Panel/Title")!.GameObject.GetComponent<Text>()!;
        Assert.Equal("Nunito-Black", title.Font.Name);
        // The colour tag must split the text into two runs and must not be drawn itself.
        Assert.Equal(new[] { "Level ", "3" }, kit.Drawn.TextsUnder(root));
        var fill = kit.Drawn[kit.Drawn.FindByObjectName("Panel")[0]];
        // Vertices 0 and 2 are opposite in X, so their distance is the drawn width: 980 units are
        // 490 px, and a fill of 0.5 leaves 245.
        Assert.Equal(490f * 0.5f, kit.Drawn.GetVertices(fill)[2].Position.X - kit.Drawn.GetVertices(fill)[0].Position.X, 2);

        kit.Host.Tap(new Vector2(270, (corners[0].Y + corners[1].Y) / 2));
        Assert.Equal(1, clicks);
    }
}
