/*
 * Shows a list of rewards as rows in a popup. The controller takes each row from the shared object
 * pool, parents it under the content transform and has the row's own component fill in icon and
 * amount. That component calls back into the controller for the icon, which comes from the
 * configured reward data. Rows go back to the pool at the next showing.
 */
using System.Numerics;
using Engine2D;

namespace Corvane;

public enum RewardType
{
    Gold = 0,
}

/// <summary>One reward of the generic reward popup.</summary>
public class Reward
{
    public RewardType type;
    public int quantity;
    public int id;

    public Reward(RewardType type, int quantity, int rewardId)
    {
        this.type = type;
        this.quantity = quantity;
        id = rewardId;
    }
}

/// <summary>How a reward type is shown.</summary>
public class RewardData : SettingsAsset
{
    public RewardType type;
    public int rewardID;
    public Sprite? rewardIcon;
    public GameObject? rewardTemplate;
}

/// <summary>A generic popup listing rewards, one pooled row each.</summary>
public class RewardController : Singleton<RewardController>
{
    public GameObject? rewardItemTemplate;
    public Transform? rewardContent;
    public GameObject? popupReward;
    public List<RewardData> listRewardData = new();

    public void ShowPopupReward(List<Reward> rewards)
    {
        // Clearing first frees the old rows for the loop below: after three rewards, showing two
        // reuses two rows and leaves one parked.
        ClearContent();
        foreach (var reward in rewards)
        {
            var rotation = rewardItemTemplate.IsAlive() ? rewardItemTemplate.Transform.Rotation : Quaternion.Identity;
            var row = PoolController.Instance.GetPooledObject(rewardItemTemplate, Vector3.Zero, rotation);
            if (row == null)
            {
                continue;
            }

            // Keeping the world placement here makes the engine recompute the local values, so
            // scale and position are reset afterwards.
            row.Transform.SetParent(rewardContent, true);
            row.Transform.LocalScale = Vector3.One;
            row.GetComponent<RewardItem>()?.SetUp(reward);
            row.Transform.LocalPosition = Vector3.Zero;
        }

        popupReward?.SetActive(true);
    }

    /// <summary>Returns every row to the pool.</summary>
    public void ClearContent()
    {
        if (rewardContent == null)
        {
            return;
        }

        // Runs backwards because each release moves the child under the pool, which shrinks the
        // child count and shifts later indices.
        for (var i = rewardContent.ChildCount - 1; i >= 0; i--)
        {
            PoolController.Instance.ReleasePooledObject(rewardContent.GetChild(i).GameObject, false);
        }
    }

    /// <summary>
    /// The first entry with the same type wins, ids are not compared, and no match gives null.
    /// </summary>
    public Sprite? GetRewardSprite(Reward reward)
    {
        foreach (var data in listRewardData)
        {
            if (data.type == reward.type)
            {
                return data.rewardIcon;
            }
        }

        return null;
    }
}

/// <summary>One row of the reward popup.</summary>
public class RewardItem : Behaviour
{
    public Text? quantityTxt;
    public Image? iconReward;

    public void SetUp(Reward reward)
    {
        // Checking for an instance first keeps the lookup from creating an empty controller.
        if (iconReward != null && RewardController.HasInstance)
        {
            iconReward.Sprite = RewardController.Instance.GetRewardSprite(reward);
        }

        if (quantityTxt != null)
        {
            quantityTxt.GameObject.SetActive(true);
            if (reward.type == RewardType.Gold)
            {
                quantityTxt.Value = reward.quantity.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
    }
}
