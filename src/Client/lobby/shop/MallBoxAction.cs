using Engine;
using Engine.Battle;
using Engine.UI;
using Logic;

namespace Home;

/// <summary>
/// The box opening after a box bought through the older purchase popup: the box's sprite model
/// plays its clips once, in order, under <see cref="objBoxAct"/>. The model's clip "dakai" ends as the
/// box opens (the backdrop hides and the receive panel shows the rewards of the last balance change)
/// and its clip "xiaoshi" ends as the box vanishes (this object goes). The timing is the model's
/// alone; a model without a "xiaoshi" clip stays until closed. On UI layer 3. Main thread only.
/// </summary>
public class MallBoxAction : Component
{
    public const string EVENT_OPEN = "dakai";
    public const string EVENT_GONE = "xiaoshi";

    // Bound by the template.
    public GameObject objBoxAct;
    public GameObject imgBJ;

    /// <summary>The playing model; null until <see cref="getBoxAction"/> found one.</summary>
    public ClipImage model { get; private set; }

    /// <summary>The receive panel the opening showed, if any.</summary>
    public StoreSurplusDisplay rewards { get; private set; }

    /// <summary>Starts the animation of the sprite model at <paramref name="exterior"/>; false (logged, nothing shown) without one.</summary>
    public bool getBoxAction(string exterior)
    {
        ClipSet data = string.IsNullOrEmpty(exterior) || exterior == "-1" || objBoxAct == null ? null : ClipSetLibrary.Of(World).Load(exterior);
        if (data == null || data.Clips.Count == 0)
        {
            PlatformLog.Error(exterior + "资源加载失败");
            return false;
        }
        var obj = new GameObject("BoxModel", World);
        obj.Transform.SetParent(objBoxAct.Transform, false);
        var rect = RectTransform.Of(obj);
        rect.AnchorMin = rect.AnchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
        model = obj.AddComponent<ClipImage>();
        model.Show(data);
        model.State.SetAnimation(data.Clips[0].Name, false);
        for (int i = 1; i < data.Clips.Count; i++)
            model.State.AddAnimation(data.Clips[i].Name, false);
        model.State.Completed += (_, clip) => OnAnimationEvent(clip.Name);
        return true;
    }

    /// <summary>A named event of the box's animation.</summary>
    public void OnAnimationEvent(string name)
    {
        if (IsDestroyed || GameObject.IsDestroyed)
            return;
        if (name == EVENT_OPEN)
        {
            imgBJ?.SetActive(false);
            rewards = StoreSurplusDisplay.Create(CommStaticVariable.PopUp_ThirdHierarchy);
            rewards?.GetUpdateData(UpdatePlayerDataModel.Single, StoreSurplusDisplay.BoxType.NO);
        }
        else if (name == EVENT_GONE)
        {
            GameObject.Destroy(GameObject);
        }
    }

    public void OnBackClick() => GameObject.Destroy(GameObject);
}
