using Engine2D;

namespace Game;

/// <summary>An item in the lift: taken out, it leaves the lift's tree at once and either moves to its place (and
/// then lightens the lift) or, without a place, simply disappears.</summary>
public class Item125 : Behaviour
{
    private const int RaisedOrder = 100;

    public GameObject? targetPosition;
    public float duration = 0.5f;
    public List<SpriteRenderer> listSpriteRenderer = new();
    public int weight = 50;

    public void Move()
    {
        if (targetPosition.IsAlive())
        {
            Transform.TweenMove(targetPosition.Transform.Position, duration).OnComplete(Arrive);
        }
        else
        {
            GameObject.SetActive(false);
        }

        Transform.SetParent(null, true);
        foreach (var renderer in listSpriteRenderer)
        {
            if (renderer.IsAlive())
            {
                renderer.SortingLayerName = "VFX";
                renderer.SortingOrder += RaisedOrder;
            }
        }
    }

    private void Arrive()
    {
        if (Level125Control.HasInstance)
        {
            Level125Control.Instance.ReduceWeight(this);
        }
    }

    /// <summary>Authoring aid: takes every sprite renderer below the item, inactive ones included.</summary>
    public void SetUp()
    {
        listSpriteRenderer.Clear();
        GetComponentsInChildren(true, listSpriteRenderer);
    }
}
