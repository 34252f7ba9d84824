/*
 * Opens a small panel from a JSON template and clicks its widgets by moving and pressing the
 * pointer, so the sounds come through the same input path as the clicks. Open registers the widget
 * types and instantiates the panel, and Click presses and releases at a horizontal offset. Play
 * counts add up over a whole test, so each assertion depends on the clicks before it.
 */
using System.Numerics;
using Common;
using Engine;
using Engine.UI;
using Client.Tests.foundation.ui;

namespace Client.Tests.foundation.audio;

/// <summary>The click sounds on the engine's own widgets, clicked through the event system.</summary>
public class WidgetSoundTests
{
    /// <summary>
    /// Click aims at the positions given here, measured from the centre of the screen. Moving a
    /// widget means changing the offsets in the tests too.
    /// </summary>
    private const string Panel = """
        {
          "root": {
            "name": "Panel_Sounds",
            "stretch": true,
            "children": [
              { "name": "BtnOK", "position": [-300, 0], "size": [160, 60],
                "widgets": [ { "type": "Image" }, { "type": "Button" }, { "type": "ButtonAudioManager" } ] },
              { "name": "BtnOther", "position": [-100, 0], "size": [160, 60],
                "widgets": [ { "type": "Image" }, { "type": "Button" }, { "type": "ButtonAudioManager_Other" } ] },
              { "name": "Sound", "position": [100, 0], "size": [60, 60],
                "widgets": [ { "type": "Image" }, { "type": "Toggle" }, { "type": "TogAudioManager" } ] },
              { "name": "Picture", "position": [300, 0], "size": [100, 100],
                "widgets": [ { "type": "Image" }, { "type": "PointerClickTrigger" } ] }
            ]
          }
        }
        """;

    private static GameObject Open(UIScene scene)
    {
        var templates = UIResources.Of(scene.Host.World).Templates;
        // The types and the source must be registered before Instantiate, which needs them to
        // resolve the path and build the widgets named in the template. The source answers for
        // this one path only.
        FoundationTemplateTypes.Register(templates.Registry);
        templates.AddSource(p => p == "UI/Test/Panel_Sounds" ? Panel : null);
        var panel = templates.Instantiate("UI/Test/Panel_Sounds", scene.Layer(2));
        scene.Frames(2);
        return panel;
    }

    /// <summary>
    /// The x value is an offset from the screen's centre, so -300 hits "BtnOK". A frame runs after
    /// the press and another after the release, so that the event system sees both.
    /// </summary>
    private static void Click(UIScene scene, float x)
    {
        var input = scene.Host.World.Input;
        input.PointerPosition = new Vector2(UIScene.Width / 2f + x, UIScene.Height / 2f);
        input.SetPointer(true);
        scene.Frames(1);
        input.SetPointer(false);
        scene.Frames(1);
    }

    [Fact]
    public void TemplateButtonsPlayTheirClickSoundAndTheDisabledOneWhenMarked()
    {
        using var scene = new UIScene();
        var panel = Open(scene);
        int clicks = 0;
        // Counting the clicks shows that the sound component does not take them away from the
        // button's own listeners.
        panel.Transform.Find("BtnOK").GameObject.GetComponent<Button>().onClick.AddListener(() => clicks++);

        Click(scene, -300);
        Assert.Equal(1, clicks);
        Assert.Equal(1, scene.Plays("Audio/buttonOk"));

        // The same button has already played its normal sound, so the flag must be looked at on
        // each click.
        panel.Transform.Find("BtnOK").GameObject.GetComponent<Assets.Scripts.Common.ButtonAudioManager>().isDisable = true;
        Click(scene, -300);
        Assert.Equal(1, scene.Plays("Audio/buttonNo"));

        Click(scene, -100);
        // "BtnOther" plays the same clip as "BtnOK", so this is its second play in the test.
        Assert.Equal(2, scene.Plays("Audio/buttonOk"));

        // A destroyed sound component stops listening to its button.
        GameObject.Destroy(panel.Transform.Find("BtnOther").GameObject.GetComponent<Assets.Scripts.Common.ButtonAudioManager_Other>());
        scene.Frames(1);
        Click(scene, -100);
        Assert.Equal(2, scene.Plays("Audio/buttonOk"));
    }

    [Fact]
    public void AToggleClicksWhenTurnedOnAndATappedPictureThroughItsTrigger()
    {
        using var scene = new UIScene();
        var panel = Open(scene);
        var toggle = panel.Transform.Find("Sound").GameObject.GetComponent<Toggle>();

        // The first click turns the toggle on and plays; the second turns it off and leaves the
        // count at 1.
        Click(scene, 100);
        Assert.True(toggle.isOn);
        Assert.Equal(1, scene.Plays("Audio/buttonOk"));
        Click(scene, 100);
        Assert.False(toggle.isOn);
        Assert.Equal(1, scene.Plays("Audio/buttonOk"));

        var picture = panel.Transform.Find("Picture").GameObject;
        picture.AddComponent<PointerDownSoundPlay>().audioName = "Audio/buttonNo";
        // The component was added to a panel already open, and this frame lets it start and find
        // the picture's trigger.
        scene.Frames(1);
        // A press alone plays nothing: the sound is for the click.
        var input = scene.Host.World.Input;
        // Click would press and release in one go, so the steps are written out here to look
        // between them.
        input.PointerPosition = new Vector2(UIScene.Width / 2f + 300, UIScene.Height / 2f);
        input.SetPointer(true);
        scene.Frames(1);
        Assert.Equal(0, scene.Plays("Audio/buttonNo"));
        input.SetPointer(false);
        scene.Frames(1);
        Assert.Equal(1, scene.Plays("Audio/buttonNo"));
    }
}
