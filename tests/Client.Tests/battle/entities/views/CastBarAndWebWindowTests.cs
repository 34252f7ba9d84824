using System.Numerics;
using com.tavrin.message.pvp;
using Client.Tests.foundation.window;
using Common;
using Engine;
using War;
using War.Actor.Impl;
using War.ClientMode;

namespace Client.Tests.battle.entities.views;

/// <summary>
/// The cast bar and a web over a local trial in the real window: the bar under the local hero while
/// a skill's delay runs, and the web spun from the hero to another role. Each is checked against the
/// same frame without it; the picture goes to the test output's "screenshots" folder.
/// </summary>
[Collection("ClientWindow")]
public class CastBarAndWebWindowTests
{
    private readonly ClientWindowFixture window;

    public CastBarAndWebWindowTests(ClientWindowFixture window)
    {
        this.window = window;
    }


    [SkippableFact]
    public void TheCastBarHangsUnderTheCastingHeroAndAWebSpansFromTheHeroToAnotherRole()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var client = window.StartClient();
        string folder = client.Folder;
        var host = client.Host;
        var root = client.Root;
        Table.SkillTable.Config skillRow = null;
        (int type, FFloat delay) skillWas = default;
        Table.BuffTable.Config buffRow = null;
        (int type, string res, string bone, string text) buffWas = default;
        try
        {
            var mode = client.EnterTrial();
            client.Until(() => mode.isStartGame && mode.hud != null, "the trial's start");
            client.Until(() => mode.mainLogic.frameIndex >= 30, "30 logic frames");
            var logic = mode.mainLogic;
            WarPlayer me = mode.clientPlayer;
            var heroView = Assert.IsType<RoleActor>(me.roleActor);
            var (sw, sh) = ScreenSize.Current();
            (int w, int h) = (0, 0);
            Vector2 Pixel(Vector3 world) => WindowPixels.Pixel(world, w, h);

            // The web, from the hero to the other role farthest from it on the screen; the shipped
            // buffs have no web, so one row shows one for this test.
            var other = Enumerable.Range(0, logic.warPlayerIndices.Length).Select(s => logic.GetWarPlayerByIndex(s))
                .Where(p => p != null && p != me && !p.isDead)
                .Where(p => { var s = SceneCameras.main.WorldToScreenPoint(p.GetPosition()); return s.Z > 0 && s.X > 60 && s.Y > 60 && s.X < sw - 60 && s.Y < sh - 60; })
                .OrderByDescending(p => Vector3.Distance(p.GetPosition(), me.GetPosition())).FirstOrDefault();
            Assert.NotNull(other);
            int buffIndex = logic.tables.buffTable.configs.FindIndex(c => c.scriptType < 0 && c.keepTime.toRoundFloat() >= 2f);
            Assert.True(buffIndex >= 0, "no buff row without a script");
            buffRow = logic.tables.buffTable.configs[buffIndex];
            buffWas = (buffRow.modelType, buffRow.modelRes, buffRow.bindBone, buffRow.stringValue);
            buffRow.modelType = (int)ActorFactory.BuffActorType.COWWEB_ACTOR;
            buffRow.modelRes = "-1";
            buffRow.stringValue = "Others/Cowweb|body";
            int handle = logic.bufferManager.AddBuffer(buffIndex, me.index, other.index, true);
            var web = Assert.IsType<CowwebBuffActor>(logic.bufferManager.GetBuffer(handle).buffActor).strip;
            Assert.NotNull(web);

            // The cast bar of a skill that asks for one (none of the shipped skills does): a 3 s delay.
            int skillIndex = me.skillBag.GetHeroSkillNode().skillConfigIndex;
            skillRow = logic.tables.skillTable.configs[skillIndex];
            skillWas = (skillRow.delayComputePrevType, skillRow.delayTime);
            skillRow.delayComputePrevType = SkillActor.COMPUTE_PREV_UI;
            skillRow.delayTime = new FFloat(3f);
            var skill = new SkillActor(logic, skillIndex, me.index);
            skill.OnFire();
            // The bar fills on the engine's own time, which a slow frame stretches: it is checked against
            // the time the frames took, not against their number.
            var bar = heroView.fireSkillUI;
            float ran = 0f;
            while (ran < 0.3f)
            {
                host.RunFrame();
                ran += host.World.Clock.DeltaTime;
            }
            Assert.True(bar.GameObject.ActiveSelf);
            Assert.True(ran < 3f, "the frames took the whole delay: " + ran + " s");
            Assert.Equal(ran / 3f, bar.uiFill.FillAmount, 3);

            // The blank frames: the interface's layers off for the bar, the web's object off for the web.
            var layers = new[] { CommStaticVariable.PopUp_ZeroHierarchy, CommStaticVariable.PopUp_FirstHierarchy, CommStaticVariable.PopUp_ThirdHierarchy }
                .Select(UIScreens.Layer).ToArray();
            byte[] Capture(bool withHud, bool withWeb)
            {
                foreach (var layer in layers)
                    layer.GameObject.SetActive(withHud);
                web.GameObject.SetActive(withWeb);
                host.RunFrame(0f);
                return window.Backend.CaptureScreen(out w, out h);
            }

            byte[] noHud = Capture(false, true);
            byte[] noWeb = Capture(true, false);
            byte[] shown = Capture(true, true);
            window.Backend.SaveScreenshot(Path.Combine(folder, "battle-castbar-web.png"));

            var feet = Pixel(heroView.GetPosition());
            int barPixels = WindowPixels.Changed(noHud, shown, w, h, (int)feet.X - 80, (int)feet.Y - 4, 160, 50);
            Assert.True(barPixels > 300, "cast bar under the hero changed " + barPixels + " pixels");
            var a = heroView.GetRoleTransform().FindDeep("F_body").Position;
            var b = ((RoleActor)other.roleActor).GetRoleTransform().FindDeep("F_body").Position;
            Assert.Equal((a + b) * 0.5f, web.Transform.Position);
            var mid = Pixel((a + b) * 0.5f);
            int webPixels = WindowPixels.Changed(noWeb, shown, w, h, (int)mid.X - 20, (int)mid.Y - 20, 40, 40);
            Assert.True(webPixels > 40, "web between the roles changed " + webPixels + " pixels");
            // Nothing else moved between the frames: a corner of the field far from both stays.
            Assert.True(WindowPixels.Changed(noWeb, shown, w, h, 0, 0, w / 8, h / 8) < 5, "the corner changed");

            skill.OnSkillResult();
            Assert.False(bar.GameObject.ActiveSelf);
            logic.bufferManager.RemoveBuffer(handle);
            mode.OnGameOver();
            client.Until(() => root.currentState == GameState.GAME_HOME, "the lobby");
        }
        finally
        {
            if (skillRow != null)
                (skillRow.delayComputePrevType, skillRow.delayTime) = skillWas;
            if (buffRow != null)
                (buffRow.modelType, buffRow.modelRes, buffRow.bindBone, buffRow.stringValue) = buffWas;
        }
    }
}
