using Engine2D;

namespace Game.Tests;

public sealed class ContentValidationTests
{
    [Fact]
    public void Every_template_and_scene_file_of_the_content_folder_loads() =>
        Assert.Empty(ContentValidator.Validate(ResourcePaths.FindContentRoot() ?? "content", ComponentRegistry.CreateDefault().RegisterAssembly(typeof(GameAssembly).Assembly)).Errors);
}
