using Common;
using Engine;
using Engine.UI;
using KTUI;

namespace War
{
    /// <summary>
    /// The hero re-selection window of the flowers-and-boss battle: a count-down of whole seconds,
    /// rounded up, that runs while it shows; the relive of the role hides it. Main thread only.
    /// </summary>
    public class FlagWarRoleSelectUI : TUINode<FlagWarRoleSelectUI>
    {
        public const string RES_NAME = "UI/War/FlagHeroSelectUI";
        public const int SELF_SPRITE_INDEX = 0;
        public const int NORMAL_SELECT = 0;
        public const int ENSURE_SELECT = 1;

        // Bound by the template.
        public Text uiLastTime;

        private float __lastTime;
        private int __shownSeconds = -1;

        public float lastTime => __lastTime;

        /// <summary>Opens the window (or the one already made) for <paramref name="lastTime"/> seconds, on UI layer 1 when it has no place yet.</summary>
        public static FlagWarRoleSelectUI Create(float lastTime)
        {
            UINodeSystem system = UINodeSystem.instance;
            FlagWarRoleSelectUI ui = system?.GetUINode<FlagWarRoleSelectUI>() ?? system?.CreateUINode<FlagWarRoleSelectUI>(RES_NAME);
            if (ui == null)
                return null;
            ui.__lastTime = lastTime;
            ui.__shownSeconds = -1;
            ui.ShowLastTime();
            ui.ShowUI(true);
            if (ui.Transform.Parent == null)
                ui.Transform.SetParent(UIScreens.Layer(CommStaticVariable.PopUp_FirstHierarchy), false);
            return ui;
        }

        /// <summary>Whole seconds shown for a time left: rounded up, never below 0.</summary>
        public static int ShownSeconds(float lastTime) => lastTime <= 0f ? 0 : (int)MathF.Ceiling(lastTime);

        public override void Update()
        {
            if (__lastTime <= 0f)
                return;
            __lastTime -= World.Clock.DeltaTime;
            ShowLastTime();
        }

        private void ShowLastTime()
        {
            int n = ShownSeconds(__lastTime);
            if (n == __shownSeconds)
                return;
            __shownSeconds = n;
            if (uiLastTime != null)
                uiLastTime.text = BattleTexts.Whole(n);
        }

        public void OnReliveRole(WarRole warRole) => ShowUI(false);
    }
}
