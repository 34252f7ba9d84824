using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Lets an effect's animation end destroy its own object.</summary>
public class AniDes : Component
{
    public void Des() => GameObject.Destroy(GameObject);
}

/// <summary>Sets the hit-test flag of the object's UI graphic as the template says, when it starts.</summary>
public class RaycastSetting : Component
{
    public bool raycastTarget;

    public override void Start()
    {
        var graphic = GetComponent<Graphic>();
        if (graphic != null)
            graphic.RaycastTarget = raycastTarget;
    }
}

/// <summary>The textures a battle view picks from by index.</summary>
public class TextureArray : Component
{
    public Texture[] textures;
}

/// <summary>Turns the loading indicators' spinner at a steady pace, in real time, so a paused game still shows it.</summary>
public class LoadingIndicator : Component
{
    public float degreesPerSecond = -240f;
    public Transform spinner;

    public override void Update()
    {
        var t = spinner ?? Transform;
        t.LocalEulerZ = (t.LocalEulerZ + degreesPerSecond * World.Clock.UnscaledDeltaTime) % 360f;
    }
}

namespace Home
{
    /// <summary>A window base with a helper that empties a container.</summary>
    public class BaseBehaviour : KTUI.UINode
    {
        public virtual void OnRectTransformDimensionsChange()
        {
        }

        /// <summary>Destroys every child of <paramref name="Obj"/> at the end of the frame.</summary>
        public void DestroyAllInObj(GameObject Obj)
        {
            if (Obj == null)
                return;
            for (int i = 0; i < Obj.Transform.ChildCount; i++)
                GameObject.Destroy(Obj.Transform.GetChild(i).GameObject);
        }
    }

    /// <summary>The help window's back button.</summary>
    public class GameHelp : Component
    {
        public Text textHelpDesc;
        public Text textHelpName;

        public void OnBackClick() => GameObject.Destroy(GameObject);
    }
}
