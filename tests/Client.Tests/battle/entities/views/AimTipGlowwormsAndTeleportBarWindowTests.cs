using System.Numerics;
using com.tavrin.message.pvp;
using Client.Tests.foundation.window;
using Common;
using Engine;
using Engine.UI;
using War;
using War.Actor.Impl;
using War.ClientMode;

namespace Client.Tests.battle.entities.views;

/// <summary>
/// Over a local trial in the real window: the local hero's aim tip while the attack is held, glowworms
/// hovering at the hero's points, and the teleport bar filling for the local player. Each is checked
/// against the same frame without it; the picture goes to the test output's "screenshots" folder.
/// </summary>
[Collection("ClientWindow")]
public class AimTipGlowwormsAndTeleportBarWindowTests
{
    private readonly ClientWindowFixture window;

    public AimTipGlowwormsAndTeleportBarWindowTests(ClientWindowFixture window)
    {
        this.window = window;
    }


    [SkippableFact]
    public void TheHeldAttackShowsTheAimTipGlowwormsHoverAtTheHerosPointsAndTheTeleportBarFills()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var client = window.StartClient();
        string folder = client.Folder;
        var host = client.Host;
        var root = client.Root;
        var changedRows = new List<(Table.BuffTable.Config Row, (int, string, string, string, FFloat) Was)>();
        try
        {
            var mode = client.EnterTrial();
            client.Until(() => mode.isStartGame && mode.hud != null, "the trial's start");
            client.Until(() => mode.mainLogic.frameIndex >= 30, "30 logic frames");
            var logic = mode.mainLogic;
            WarPlayer me = mode.clientPlayer;
            var heroView = Assert.IsType<RoleActor>(me.roleActor);
            var pointer = heroView.zhizhen;
            Assert.NotNull(pointer);
            var (sw, sh) = ScreenSize.Current();
            (int w, int h) = (0, 0);
            Vector2 Pixel(Vector3 world) => WindowPixels.Pixel(world, w, h);

            // The shipped buffs show neither glowworms nor a teleport bar: two rows without a script show them here.
            int Row(int type, string res, string text)
            {
                int index = logic.tables.buffTable.configs.FindIndex(c => c.scriptType < 0
                    && changedRows.All(r => r.Row != c));
                Assert.True(index >= 0, "no buff row without a script");
                var row = logic.tables.buffTable.configs[index];
                changedRows.Add((row, (row.modelType, row.modelRes, row.bindBone, row.stringValue, row.keepTime)));
                (row.modelType, row.modelRes, row.stringValue, row.keepTime) = (type, res, text, new FFloat(60f));
                return index;
            }

            int glowHandle = logic.bufferManager.AddBuffer(Row((int)ActorFactory.BuffActorType.GLOWWORM_ACTOR, "Effect/SkillSpark", "-1"), me.index, me.index, true);
            var glow = Assert.IsType<GlowwormBuffActor>(logic.bufferManager.GetBuffer(glowHandle).buffActor);
            for (int i = 0; i < 3; i++)
                glow.OnOverride();
            Assert.Equal(4, glow.nodes.Count);
            int barHandle = logic.bufferManager.AddBuffer(Row((int)ActorFactory.BuffActorType.TRANSLATE_ACTOR, "-1", "UI/War/TranslateProgress"), me.index, me.index, true);
            var teleport = logic.bufferManager.GetBuffer(barHandle);
            var bar = Assert.IsType<TranslateBuffActor>(teleport.buffActor).filler;
            Assert.NotNull(bar);
            // A quarter of the time gone; the bar is told after each logic frame and tweens there. The
            // logic's time runs on meanwhile (the longer, the slower the frames), so the bar reaches at
            // most the share the logic has counted by then.
            teleport.currentKeepTime = new FFloat(45f);
            client.Until(() => bar.uiFill.FillAmount > 0.24f, "the bar's fill");
            float counted = 1f - teleport.currentKeepTime.toRoundFloat() / 60f;
            Assert.InRange(bar.uiFill.FillAmount, 0.24f, counted + 0.005f);
            Assert.True(counted < 0.5f, "the bar came to a quarter only when the logic had counted " + counted);
            me.ShowCommonAttackTip();
            Assert.True(pointer.attackTip.GameObject.ActiveSelf);

            byte[] Capture(bool shown)
            {
                pointer.ShowCommonAttackTip(shown);
                foreach (var node in glow.nodes)
                    node.SetActive(shown);
                bar.GameObject.SetActive(shown);
                host.RunFrame(0f);
                return window.Backend.CaptureScreen(out w, out h);
            }

            byte[] blank = Capture(false);
            byte[] shown = Capture(true);
            window.Backend.SaveScreenshot(Path.Combine(folder, "battle-aim-glowworms-teleport.png"));

            // The tip: the band between the hero and the arrow, ahead of the hero.
            var feet = heroView.GetPosition();
            var ahead = Pixel((feet + pointer.arrow.Position) * 0.5f);
            int tipPixels = WindowPixels.Changed(blank, shown, w, h, (int)ahead.X - 6, (int)ahead.Y - 6, 12, 12);
            Assert.True(tipPixels > 20, "aim tip ahead of the hero changed " + tipPixels + " pixels; tip " + pointer.attackTip.LocalScale + " arrow " + pointer.arrow.Position + " feet " + feet + " pointer " + pointer.Transform.LocalScale + " active " + pointer.GameObject.ActiveInHierarchy + " layer " + pointer.GameObject.Layer + "/" + heroView.GetRoleTransform().GameObject.Layer);
            var arrow = Pixel(pointer.arrow.Position);
            Assert.True(WindowPixels.Changed(blank, shown, w, h, (int)arrow.X - 5, (int)arrow.Y - 5, 10, 10) > 10, "the arrow at the tip's end");
            foreach (var node in glow.nodes)
            {
                var at = Pixel(node.Transform.Position);
                int n = WindowPixels.Changed(blank, shown, w, h, (int)at.X - 5, (int)at.Y - 5, 10, 10);
                Assert.True(n > 8, "glowworm at " + node.Transform.Position + " changed " + n + " pixels");
            }
            // The bar: filled near its left end, empty near its right end.
            RectTransform.Of(bar.GameObject).GetScreenBounds(out float bx, out float by, out float bw, out float bh);
            int px0 = (int)(bx * w / sw), py0 = (int)(by * h / sh), pw = (int)(bw * w / sw), ph = (int)(bh * h / sh);
            Assert.True(WindowPixels.Changed(blank, shown, w, h, px0, py0, pw, ph) > pw * ph / 2, "the teleport bar is drawn");
            int Blue(int fx)
            {
                int i = ((py0 + ph / 2) * w + px0 + fx) * 4;
                return shown[i + 2];
            }
            Assert.True(Blue(pw / 10) > 200, "the filled part is the fill's blue: " + Blue(pw / 10));
            Assert.True(Blue(pw * 9 / 10) < 80, "the rest is the dark back: " + Blue(pw * 9 / 10));
            // Nothing else moved between the frames: a corner of the field stays.
            Assert.True(WindowPixels.Changed(blank, shown, w, h, 0, 0, w / 8, h / 8) < 5, "the corner changed");

            // The hero's level-up glow at its body, and a beetle's take-off lifting its picture off its
            // shadow (its track moved to the end of the take-off, then a frame drawn with no time passing).
            var beetle = Enumerable.Range(0, logic.warPlayerIndices.Length).Select(s => logic.GetWarPlayerByIndex(s)?.roleActor as RoleActor)
                .FirstOrDefault(v => v?.skeletonRole?.bindAnimator != null);
            Assert.NotNull(beetle);
            var lifted = beetle.skeletonRole.skeletonRoleTransform;
            var ground = lifted.Position;
            byte[] still = Capture(false);
            heroView.PlayLevelUp();
            beetle.PlayAnimatorName("shangsheng");
            beetle.skeletonRole.bindAnimator.State.Update(0.3f);
            host.RunFrame(0f);
            byte[] moved = window.Backend.CaptureScreen(out w, out h);
            window.Backend.SaveScreenshot(Path.Combine(folder, "battle-levelup-takeoff.png"));
            Assert.True(heroView.levelUpEffect.gameObject.ActiveSelf);
            var body = Pixel(heroView.GetRoleTransform().FindDeep("F_body").Position);
            int glowPixels = WindowPixels.Changed(still, moved, w, h, (int)body.X - 8, (int)body.Y - 8, 16, 16);
            Assert.True(glowPixels > 20, "level-up glow at the hero's body changed " + glowPixels + " pixels");
            Assert.Equal(0.9f, lifted.Position.Y - ground.Y, 3);
            var up = Pixel(lifted.Position + new Vector3(0f, 0.3f, 0f));
            var down = Pixel(ground + new Vector3(0f, 0.3f, 0f));
            int liftPixels = WindowPixels.Changed(still, moved, w, h, (int)Math.Min(up.X, down.X) - 10, (int)up.Y, 20, (int)(down.Y - up.Y) + 1);
            Assert.True(liftPixels > 40, "the beetle's picture between its old and new place changed " + liftPixels + " pixels");

            me.HideCommonAttackTip();
            Assert.False(pointer.attackTip.GameObject.ActiveSelf);
            logic.bufferManager.RemoveBuffer(barHandle);
            Assert.False(bar.GameObject.ActiveSelf);
            logic.bufferManager.RemoveBuffer(glowHandle);
            mode.OnGameOver();
            client.Until(() => root.currentState == GameState.GAME_HOME, "the lobby");
        }
        finally
        {
            foreach (var (row, was) in changedRows)
                (row.modelType, row.modelRes, row.bindBone, row.stringValue, row.keepTime) = was;
        }
    }
}
