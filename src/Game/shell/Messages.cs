using System.Numerics;
using Corvane;
using Engine2D;

namespace Game;

/// <summary>Shows short toast messages, taken from the scene's pool; the toast template hides and releases itself.</summary>
public class MessageController : Singleton<MessageController>
{
    public Transform? msgNode;
    public GameObject? msgTemplate;

    protected override void Awake()
    {
        base.Awake();
        if (ReferenceEquals(instance, this))
        {
            DontDestroyOnLoad(GameObject);
        }
    }

    public void ShowMsg(string msg)
    {
        var toast = PoolController.Instance.GetPooledObject(msgTemplate, Vector3.Zero, Quaternion.Identity);
        if (toast == null)
        {
            return;
        }

        toast.Transform.SetParent(msgNode, false);
        toast.Transform.LocalScale = Vector3.One;
        toast.Transform.LocalPosition = Vector3.Zero;
        var ui = toast.GetComponent<MessageUI>();
        if (ui?.msgTxt != null)
        {
            ui.msgTxt.Value = msg;
        }
    }
}

/// <summary>One toast.</summary>
public class MessageUI : Behaviour
{
    public Text? msgTxt;

    public void SetUp(string txt)
    {
        if (msgTxt != null)
        {
            msgTxt.Value = txt;
        }
    }
}

/// <summary>Empty markers kept for the scenes that carry them.</summary>
public class LoadPreviewLevel : Behaviour
{
}

public class InitMoney : Behaviour
{
}
