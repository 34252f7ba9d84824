using Engine;
using Engine.UI;
using KTUI;

namespace BeginnerGuide;

/// <summary>
/// The guide's talk window: a character's lines typed one character at a time. A press on the
/// window completes the line being typed, the next press shows the next line, and the press after
/// the last line calls the end handler and hides the window. One window is reused: showing new lines
/// replaces those of a window still open (its old end handler is not called). Main thread only.
/// </summary>
public class NPCTalkUI : TUINode<NPCTalkUI>
{
    public const string RES_NAME = "UI/Teaching/Tteaching";

    /// <summary>Seconds a delayed talk waits before it shows.</summary>
    public const float DELAY_SECONDS = 0.5f;

    public delegate void OnEndHandler();

    /// <summary>Called when the last line is dismissed; may be null.</summary>
    public OnEndHandler handler;

    // Bound by the template.
    public Text uiTalkText;
    public GameObject uiMoreBtn;
    public float showTimePerText = 0.03f;

    private readonly List<int> __languageInices = new List<int>();
    private int __currentArrayIndex;
    private float __currentElapse;
    private int __currentIndex = -1;
    private string __showText = string.Empty;
    private int __showVersion;

    /// <summary>The full text of the line being shown.</summary>
    public string showText => __showText;

    /// <summary>Characters typed so far; -1 once the line is complete.</summary>
    public int currentIndex => __currentIndex;

    public int currentArrayIndex => __currentArrayIndex;

    public static NPCTalkUI ShowTalkUI(int languageId, OnEndHandler endHandler, bool isDelay) =>
        ShowTalkUI(new List<int> { languageId }, endHandler, isDelay);

    public static NPCTalkUI ShowTalkUI(IReadOnlyList<int> languageIndices, OnEndHandler endHandler, bool isDelay)
    {
        var system = UINodeSystem.Create();
        var ui = system.CreateUINode<NPCTalkUI>(RES_NAME, UIScreens.Layer(CommStaticVariable.PopUp_FifthHierarchy));
        if (ui == null)
            return null; // the node system logged the missing template with its path
        ui.Transform.SetAsLastSibling();
        ui.handler = endHandler;
        ui.__Init(languageIndices);
        int version = ++ui.__showVersion;
        if (!isDelay)
        {
            ui.ShowUI(true);
        }
        else
        {
            ui.ShowUI(false);
            // A later talk (delayed or not) supersedes this wait.
            GameRoot.instance?.Invoke("NPCTalkUI.delay", () =>
            {
                if (!ui.IsDestroyed && !ui.GameObject.IsDestroyed && ui.__showVersion == version)
                    ui.ShowUI(true);
            }, DELAY_SECONDS);
        }
        return ui;
    }

    /// <summary>Hides the window without calling its end handler; a delayed show still waiting is dropped.</summary>
    public void Close()
    {
        handler = null;
        __showVersion++;
        __currentIndex = -1;
        ShowUI(false);
    }

    private void __Init(IReadOnlyList<int> languageIndices)
    {
        __languageInices.Clear();
        if (uiTalkText != null)
            uiTalkText.text = string.Empty;
        if (languageIndices != null)
            __languageInices.AddRange(languageIndices);
        __currentArrayIndex = 0;
        __ShowCurrentIndex();
    }

    private void __ShowCurrentIndex()
    {
        int id = __currentArrayIndex < __languageInices.Count ? __languageInices[__currentArrayIndex] : 0;
        // A line the language table lacks shows as a single space, not as the id's missing-text marker.
        var table = Table.GameTableManager.Get<Table.LanguageCnTable>();
        __showText = table != null && table.TryGetStringById(id, out string text) && !string.IsNullOrEmpty(text) ? text : " ";
        __currentElapse = showTimePerText;
        __currentIndex = 0;
        uiMoreBtn?.SetActive(false);
    }

    /// <summary>A press on the window (bound by the template).</summary>
    public void OnBKClick()
    {
        if (__currentIndex >= 0)
        {
            __CompleteLine();
            return;
        }
        __currentArrayIndex++;
        if (__currentArrayIndex < __languageInices.Count)
        {
            __ShowCurrentIndex();
            return;
        }
        OnEndHandler end = handler;
        handler = null;
        ShowUI(false);
        end?.Invoke();
    }

    private void __CompleteLine()
    {
        __currentIndex = -1;
        if (uiTalkText != null)
            uiTalkText.text = __showText;
        uiMoreBtn?.SetActive(true);
    }

    public override void Update()
    {
        if (__currentIndex < 0)
            return;
        __currentElapse -= World.Clock.DeltaTime;
        if (__currentElapse > 0f)
            return;
        if (uiTalkText != null)
            uiTalkText.text = __showText.Substring(0, Math.Min(__currentIndex + 1, __showText.Length));
        __currentElapse += showTimePerText;
        __currentIndex++;
        if (__currentIndex >= __showText.Length)
            __CompleteLine();
    }
}
