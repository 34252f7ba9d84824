using System.Numerics;
using Engine;

namespace Login
{
    /// <summary>
    /// A stand-alone service agreement popup: pops in, keeps its text from breaking lines at spaces,
    /// and stores whether the agreement was accepted under "ServiceIsShow". Main thread only.
    /// </summary>
    public class ServiceAgreement : Component
    {
        public GameObject TextService;
        public GameObject Tog_NeverShow;
        public bool isTrue;

        public override void Start()
        {
            Transform.LocalScale = Vector3.Zero;
            Transform.DOScale(1f, 0.2f).SetDelay(0.1f);
            string text = LoginWidgets.GetText(TextService);
            if (!string.IsNullOrEmpty(text))
                LoginWidgets.SetText(TextService, text.Replace(' ', '\u00A0'));
            var toggle = Tog_NeverShow?.GetComponent<Engine.UI.Toggle>();
            if (toggle != null)
                toggle.SetIsOnWithoutNotify(Settings().GetInt(LoginMainPannel.SERVICE_IS_SHOW_KEY, 0) != 0);
        }

        public void OnClick_OK()
        {
            Settings().SetInt(LoginMainPannel.SERVICE_IS_SHOW_KEY, LoginWidgets.IsOn(Tog_NeverShow) ? 1 : 0);
            GameObject.Destroy(GameObject);
            isTrue = true;
        }

        private static DeviceSettings Settings() => GameRoot.instance?.Settings ?? EngineHost.Current?.Settings ?? new DeviceSettings();
    }
}
