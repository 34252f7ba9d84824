using Common;
using Engine;
using Engine.UI;

namespace War
{
    /// <summary>
    /// The relive count-down shown while the local player is dead: the whole seconds left, rounded up,
    /// with a pop each time the digit changes (4.2 s left shows 5, 3.1 s shows 4). Main thread only.
    /// </summary>
    public class PlayerDeadUI : Component
    {
        public const string RES_NAME = "UI/War/PlayerDeadUI";
        public const string SHUJI = "shuji";

        // Bound by the template: the digit and its pop.
        public Text uiImage;
        public UIClipPop animator;

        public int currentLastTime = -1;

        public static PlayerDeadUI Create() => UIScreens.Open<PlayerDeadUI>(RES_NAME, CommStaticVariable.PopUp_ThirdHierarchy);

        public void Show(bool isShow)
        {
            if (isShow)
                currentLastTime = -1;
            GameObject.SetActive(isShow);
        }

        /// <summary>The seconds a remaining time shows: rounded up, in thousandths (3.0 shows 3, 2.01 shows 3).</summary>
        public static int ShownSeconds(float lastTime) => lastTime <= 0f ? 0 : (int)MathF.Ceiling(lastTime - 0.0005f);

        public void OnRoleReliveTimeChanged(float lastTime)
        {
            int n = ShownSeconds(lastTime);
            if (n == currentLastTime)
                return;
            currentLastTime = n;
            if (uiImage != null)
                uiImage.text = BattleTexts.Whole(n);
            animator?.Play();
        }
    }
}
