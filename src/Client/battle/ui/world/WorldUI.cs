using System.Numerics;
using Common;
using Engine;
using Engine.UI;
using War.Actor;

namespace War
{
    /// <summary>
    /// A screen element that stays over a moving world object: after the world has moved each frame it
    /// projects the followed point plus <see cref="offset"/> (world units) through the scene's main
    /// camera and stands there on its UI layer. Without a main camera it stays where it is; behind the
    /// camera it is put out of sight. Main thread only.
    /// </summary>
    public abstract class WorldUI : Component
    {
        private static readonly Vector2 OutOfSight = new Vector2(-100000f, -100000f);

        /// <summary>The scene's main camera, taken at set-up (and again while there was none).</summary>
        public ISceneCamera mainCamera;

        /// <summary>The followed role (where the player sees it); none: the role view, else <see cref="attachTransform"/>, else nothing.</summary>
        public WarRole attachRole;
        public IRoleActor attachActor;
        [NotFromTemplate("the transform followed, set while attached")]
        public Transform attachTransform;

        public Vector3 offset;

        protected RectTransform rect;

        public override void Awake()
        {
            rect = RectTransform.Of(GameObject);
            mainCamera = SceneCameras.main;
            OnInit();
        }

        /// <summary>Set-up when the element is made.</summary>
        protected virtual void OnInit()
        {
        }

        public override void LateUpdate()
        {
            mainCamera ??= SceneCameras.main;
            OnUpdatePosition();
        }

        /// <summary>Placement each rendered frame, after the world has moved.</summary>
        protected virtual void OnUpdatePosition()
        {
            if (attachRole != null)
                PlaceAt(WarHud.ViewPosition(attachRole) + offset);
            else if (attachActor != null)
                PlaceAt(attachActor.GetPosition() + offset);
            else if (attachTransform != null && !attachTransform.GameObject.IsDestroyed)
                PlaceAt(attachTransform.Position + offset);
        }

        /// <summary>Stands over a world point.</summary>
        protected void PlaceAt(Vector3 world) => Place(rect, world, mainCamera);

        /// <summary>Puts a UI element over a world point seen by <paramref name="camera"/>; false when it cannot be seen.</summary>
        public static bool Place(RectTransform rt, Vector3 world, ISceneCamera camera)
        {
            if (camera == null || rt == null)
                return false;
            Vector3 screen = camera.WorldToScreenPoint(world);
            var parent = rt.GameObject.Transform.Parent?.GameObject.GetComponent<RectTransform>();
            if (parent == null)
                return false;
            if (screen.Z <= 0f || !parent.ScreenToLocal(new Vector2(screen.X, screen.Y), out var local))
            {
                rt.AnchoredPosition = OutOfSight;
                return false;
            }
            Rect r = parent.Rect;
            rt.AnchoredPosition = local - new Vector2(r.X + rt.AnchorMin.X * r.Width, r.Y + rt.AnchorMin.Y * r.Height);
            return true;
        }
    }
}
