using Engine;

namespace BeginnerGuide;

/// <summary>
/// A lobby lesson of steps 2 to 7: a sub-stage number that <see cref="Stage"/> advances once its
/// screens reach the state it waits for. The lessons find the earlier screens' objects by name in
/// one UI layer, for the current sub-stage only; that is the guide's contract with those screens
/// (the names are checked against the shipped templates by a test). A sub-stage that fails (an
/// object gone between its search and its use, a name not found) is logged and passed over as if it
/// had held, sending the progress its success would have sent, so no lesson is stuck on a fault.
/// </summary>
public abstract class GuardedLesson : HomeGuideStep
{
    protected int __innerStep;
    protected GameObject __popupNode;
    protected GameObject __tempObj;

    public int innerStep => __innerStep;

    protected GuardedLesson(IGuideSystem owner, int step)
        : base(owner, step)
    {
    }

    /// <summary>
    /// What follows a sub-stage that held or failed, in this order: its progress message when
    /// <see cref="Progress"/>, then sub-stage <see cref="Next"/>, or with 0 the next step (the
    /// spotlight hidden first when <see cref="Hide"/>).
    /// </summary>
    protected readonly record struct Then(int Next, bool Progress = false, bool Hide = false);

    protected override void RunEntered()
    {
        int at = __innerStep;
        try
        {
            if (!Stage(at))
                return;
        }
        catch (Exception e)
        {
            PlatformLog.Error("guide step " + step + " sub-stage " + at + " failed: " + e.Message);
        }
        Then then = After(at);
        if (then.Progress)
            PostComplete();
        if (then.Next != 0)
        {
            __innerStep = then.Next;
            return;
        }
        if (then.Hide)
            HideFinger();
        Next();
    }

    /// <summary>Tests sub-stage <paramref name="at"/>; when it holds, does what it does there and says so.</summary>
    protected abstract bool Stage(int at);

    /// <summary>What follows sub-stage <paramref name="at"/>, held or failed.</summary>
    protected abstract Then After(int at);
}

/// <summary>Step 2: the mode button, the first locked challenge slot on the task screen, back to the home screen.</summary>
public sealed class TaskGuideStep : GuardedLesson
{
    public TaskGuideStep(IGuideSystem owner)
        : base(owner, (int)GuideSystem.Step.TASK)
    {
    }

    public override void EnterStep()
    {
        Event("教学任务开始");
        __innerStep = 1;
    }

    protected override bool Stage(int at)
    {
        switch (at)
        {
            case 1:
                if (Find(0, "Txt_PlayName") == null)
                    return false;
                FillAttachNode(Layer(0), "Txt_PlayName", false);
                Event("教学任务按钮");
                LineThenSpotlight(1100008);
                return true;
            case 2:
                if (!Shown(1, "Obj_Unclaimed"))
                    return false;
                Event("教学任务解锁按钮");
                HideFinger();
                FillAttachNode(Layer(1), "Obj_Unclaimed", false);
                LineThenSpotlight(1100009);
                return true;
            case 3:
                if (!Shown(4, "PanelBackMain") || !Shown(1, "Obj_Have"))
                    return false;
                Event("教学任务返回按钮");
                HideFinger();
                FillAttachNode(Layer(4), "PanelBackMain", true);
                return true;
            case 4:
                if (!LayerEmpty(1))
                    return false;
                Event("教学任务结束");
                return true;
        }
        return false;
    }

    protected override Then After(int at) => at switch
    {
        1 => new(2),
        2 => new(3, Progress: true),
        3 => new(4, Progress: true),
        4 => new(0, Hide: true),
        _ => throw new ArgumentOutOfRangeException(nameof(at)),
    };
}

/// <summary>Step 3: the right-hand key box and its reward popup.</summary>
public sealed class RareKeyGuideStep : GuardedLesson
{
    public const string REWARD_PANEL = "CommonRewardPanel(Clone)";

    public RareKeyGuideStep(IGuideSystem owner)
        : base(owner, (int)GuideSystem.Step.RARE_KEY)
    {
    }

    public override void EnterStep()
    {
        Event("教学开宝箱开始");
        __innerStep = 1;
    }

    protected override bool Stage(int at)
    {
        switch (at)
        {
            case 1:
                if (Find(0, "Img_FruitRight") == null)
                    return false;
                FillAttachNode(Layer(0), "Img_FruitRight", false);
                Event("教学开宝箱按钮");
                LineThenSpotlight(1100010);
                return true;
            case 2:
                if (Find(5, REWARD_PANEL) == null)
                    return false;
                Event("教学开宝箱结束");
                return true;
            case 3:
                return Find(5, REWARD_PANEL) == null;
        }
        return false;
    }

    protected override Then After(int at) => at switch
    {
        1 => new(2),
        2 => new(3, Progress: true),
        3 => new(0, Hide: true),
        _ => throw new ArgumentOutOfRangeException(nameof(at)),
    };
}

/// <summary>Step 4: the hero tab, hero 4's card, the two presses of its level-up, back to the home screen.</summary>
public sealed class HeroLevelUpGuideStep : GuardedLesson
{
    public const string HERO_SCREEN = "PanelOneHeroUINew(Clone)";

    public HeroLevelUpGuideStep(IGuideSystem owner)
        : base(owner, (int)GuideSystem.Step.HERO_LEVEL_UP)
    {
    }

    public override void EnterStep()
    {
        Event("英雄升级教学开始");
        __innerStep = 1;
        try
        {
            FillAttachNode(Layer(0), "ToggleHeroImage", false);
        }
        catch (InvalidOperationException e)
        {
            PlatformLog.Error("guide step " + step + ": " + e.Message);
        }
        LineThenSpotlight(1100011);
    }

    protected override bool Stage(int at)
    {
        switch (at)
        {
            case 1:
                if (Find(1, "mafeng") == null)
                    return false;
                Event("教学点击英雄包");
                HideFinger();
                FillAttachNode(Layer(1), "mafeng", true);
                return true;
            case 3:
                if (!Shown(1, "Obj_DebrisEnough"))
                    return false;
                Event("教学英雄升级确认按钮");
                HideFinger();
                FillAttachNode(Layer(1), "Obj_DebrisEnough", false);
                LineThenSpotlight(1100012);
                return true;
            case 4:
                if (!Shown(1, "Obj_DebrisEnough1"))
                    return false;
                Event("教学英雄升级确认按钮");
                FillAttachNode(Layer(1), "Obj_DebrisEnough1", false);
                LineThenSpotlight(1100013);
                return true;
            case 5:
                // The button is named back after the second press and hidden once the level is gained.
                if (Find(4, "PanelBackMain") == null || Find(1, "Obj_DebrisEnough") is not Transform button || button.GameObject.ActiveInHierarchy)
                    return false;
                Event("教学英雄升级确认按钮");
                FillAttachNode(Layer(4), "PanelBackMain", true);
                return true;
            case 6:
                if (Find(1, HERO_SCREEN) != null)
                    return false;
                Event("英雄升级教学结束");
                return true;
        }
        return false;
    }

    protected override Then After(int at) => at switch
    {
        1 => new(3),
        3 => new(4),
        4 => new(5),
        5 => new(6, Progress: true),
        6 => new(0, Hide: true),
        _ => throw new ArgumentOutOfRangeException(nameof(at)),
    };

    /// <summary>This lesson reports its progress only from its sub-stage.</summary>
    public override void Destroy()
    {
    }
}

/// <summary>Step 5: the home hero card's talent button and the talent screen.</summary>
public sealed class TalentGuideStep : GuardedLesson
{
    public const string TALENT_SCREEN = "TalentInfoUIPanel(Clone)";

    private bool __isTalkEnd;

    /// <summary>Whether the second line has been dismissed.</summary>
    public bool isTalkEnd => __isTalkEnd;

    public TalentGuideStep(IGuideSystem owner)
        : base(owner, (int)GuideSystem.Step.TALENT)
    {
    }

    public override void EnterStep()
    {
        Event("教学天赋开始");
        __isTalkEnd = false;
        __innerStep = 1;
    }

    protected override bool Stage(int at)
    {
        switch (at)
        {
            case 1:
                if (Find(0, "Btn_Talent") == null)
                    return false;
                FillAttachNode(Layer(0), "Btn_Talent", false);
                Event("教学点击天赋按钮");
                LineThenSpotlight(1100014);
                return true;
            case 2:
                if (!Shown(4, TALENT_SCREEN))
                    return false;
                Event("教学天赋完成");
                HideFinger();
                NPCTalkUI.ShowTalkUI(1100015, () => __isTalkEnd = true, false);
                return true;
            case 4:
                if (Find(4, TALENT_SCREEN) != null)
                    return false;
                Event("教学天赋返回按钮");
                return true;
        }
        return false;
    }

    protected override Then After(int at) => at switch
    {
        1 => new(2),
        2 => new(4, Progress: true),
        4 => new(0, Hide: true),
        _ => throw new ArgumentOutOfRangeException(nameof(at)),
    };
}

/// <summary>Step 6: the mode button's tip and the battle-rule window.</summary>
public sealed class BattleRuleGuideStep : GuardedLesson
{
    public const string RULE_WINDOW = "PlayInfo1UiWindow(Clone)";

    public BattleRuleGuideStep(IGuideSystem owner)
        : base(owner, (int)GuideSystem.Step.BATTLE_RULE)
    {
    }

    public override void EnterStep()
    {
        Event("教学战斗规则开始");
        __innerStep = 1;
        LineThenSpotlight(1100016);
    }

    protected override bool Stage(int at)
    {
        switch (at)
        {
            case 1:
                if (Find(0, "Img_Tip") == null)
                    return false;
                FillAttachNode(Layer(0), "Img_Tip", false);
                Event("教学点击战斗规则提示按钮");
                return true;
            case 2:
                if (Find(4, RULE_WINDOW) == null)
                    return false;
                HideFinger();
                Event("教学战斗规则完成");
                return true;
            case 3:
                if (Find(4, RULE_WINDOW) != null)
                    return false;
                Event("教学战斗规则关闭按钮");
                return true;
        }
        return false;
    }

    protected override Then After(int at) => at switch
    {
        1 => new(2),
        2 => new(3, Progress: true),
        3 => new(0),
        _ => throw new ArgumentOutOfRangeException(nameof(at)),
    };
}

/// <summary>Step 7: the battle button; the match overlay ends the guide.</summary>
public sealed class MatchGuideStep : GuardedLesson
{
    public const string MATCH_OVERLAY = "MatchPanelNew(Clone)";

    public MatchGuideStep(IGuideSystem owner)
        : base(owner, (int)GuideSystem.Step.MATCH)
    {
    }

    public override void EnterStep()
    {
        Event("教学战斗匹配开始");
        __innerStep = 1;
        LineThenSpotlight(1100017);
    }

    protected override bool Stage(int at)
    {
        switch (at)
        {
            case 1:
                if (Find(0, "Btn_Battle") == null)
                    return false;
                FillAttachNode(Layer(0), "Btn_Battle", false);
                Event("教学点击战斗匹配按钮");
                return true;
            case 2:
                if (!Shown(5, MATCH_OVERLAY) && !LobbyMatching())
                    return false;
                Event("教学战斗匹配完成");
                return true;
        }
        return false;
    }

    protected override Then After(int at) => at switch
    {
        1 => new(2),
        2 => new(0, Progress: true),
        _ => throw new ArgumentOutOfRangeException(nameof(at)),
    };

    /// <summary>
    /// The player's own match is running: the lobby keeps it on the battle button (its label) and
    /// shows the match overlay only for a match a mate started, so a solo Battle opens no overlay.
    /// </summary>
    private static bool LobbyMatching() => GameRoot.instance?.currentGameState is Home.HomeSystem { isMatching: true };
}

/// <summary>Step 9 (no flow builds it): buying a box in the older shop. Unguarded: a fault stops it where it is.</summary>
public sealed class ShopGuideStep : HomeGuideStep
{
    private Transform __scrollViewTransform;
    private GameObject __popUpNode;
    private int __innerStep;

    public int innerStep => __innerStep;

    public ShopGuideStep(IGuideSystem owner)
        : base(owner, (int)GuideSystem.Step.SHOP)
    {
    }

    public override void EnterStep()
    {
        Event("商店教学开始");
        __innerStep = 1;
        // The footer is the home screen's sibling on layer 0 here, not its child: the whole layer is searched.
        FillAttachNode(Layer(0), "ToggleShoppingImage", false);
        LineThenSpotlight(1100014);
    }

    private static Transform FirstFull => Layer(1) is Transform l && l.ChildCount > 0 ? l.GetChild(0) : null;

    protected override void RunEntered()
    {
        switch (__innerStep)
        {
            case 1:
                if (Layer(1)?.ChildCount != 1)
                    return;
                Event("教学点击商城");
                HideFinger();
                FillAttachNode(GuideFind.Named(FirstFull, "ToggleBox"), "Image", true);
                __scrollViewTransform = GuideFind.Named(FirstFull, "scroll_BoxItem");
                __innerStep = 2;
                return;
            case 2:
                if (__scrollViewTransform == null || __scrollViewTransform.ChildCount != 2)
                    return;
                Event("教学点击宝箱");
                HideFinger();
                FillAttachNode(__scrollViewTransform.GetChild(0), "Panel (1)", true);
                __innerStep = 3;
                return;
            case 3:
                if (__scrollViewTransform.GetChild(0) is not Transform first || first.ChildCount < 3 || !first.GetChild(2).GameObject.ActiveSelf)
                    return;
                Event("教学点击购买宝箱");
                HideFinger();
                FillAttachNode(FirstFull, "ButtonBuy", true);
                __innerStep = 4;
                return;
            case 4:
                if (Find(4, "PanelMallCurrency(Clone)") is not Transform popup)
                    return;
                __popUpNode = popup.GameObject;
                Event("教学点击确认购买宝箱");
                HideFinger();
                FillAttachNode(popup, "ButtonRightCost", true);
                __innerStep = 5;
                return;
            case 5:
                if (__popUpNode != null && !__popUpNode.IsDestroyed && __popUpNode.ActiveInHierarchy)
                    return;
                HideFinger();
                if (Find(3, "Panel_CommReceiveUI(Clone)") is not Transform receive)
                    return;
                Event("教学宝箱奖励关闭");
                FillAttachNode(receive, "Btn_Close", true);
                PostComplete();
                __innerStep = 6;
                return;
            case 6:
                if (!LayerEmpty(3))
                    return;
                Event("教学关闭商城");
                FillAttachNode(FirstFull, "ButtonBack", true);
                __innerStep = 7;
                return;
            case 7:
                if (!LayerEmpty(1))
                    return;
                Event("商城教学结束");
                HideFinger();
                Next();
                return;
        }
    }

    public override void Destroy()
    {
    }
}

/// <summary>Step 10 (no flow builds it): upgrading a skill item in the skill pack. Unguarded.</summary>
public sealed class ItemLevelUpGuideStep : HomeGuideStep
{
    private Transform __tempTransform;
    private int __innerStep;

    public int innerStep => __innerStep;

    public ItemLevelUpGuideStep(IGuideSystem owner)
        : base(owner, (int)GuideSystem.Step.ITEM_LEVEL_UP)
    {
    }

    public override void EnterStep()
    {
        Event("道具教学开始");
        __innerStep = 1;
        FillAttachNode(Layer(0), "TogglePropImage", false);
        LineThenSpotlight(1100015);
    }

    private static Transform FirstFull => Layer(1) is Transform l && l.ChildCount > 0 ? l.GetChild(0) : null;

    protected override void RunEntered()
    {
        switch (__innerStep)
        {
            case 1:
                if (Layer(1)?.ChildCount != 1)
                    return;
                Event("教学点击道具包");
                if (__tempTransform == null)
                {
                    __tempTransform = GuideFind.Named(FirstFull, "scroll_Skillitem");
                    return;
                }
                if (__tempTransform.ChildCount < 3)
                    return;
                HideFinger();
                Transform first = __tempTransform.GetChild(0);
                FillAttachNode(first, "ImgItemIcon", true);
                __tempTransform = first.GetChild(2);
                __innerStep = 2;
                return;
            case 2:
                if (!__tempTransform.GameObject.ActiveSelf)
                    return;
                Event("教学道具升级");
                HideFinger();
                FillAttachNode(FirstFull, "ButtonOK", true);
                __innerStep = 3;
                return;
            case 3:
                if (Find(4, "PanelSkillItemUpSuccessInfomation(Clone)") == null)
                    return;
                Event("教学关闭道具升级成功");
                HideFinger();
                PostComplete();
                __innerStep = 4;
                return;
            case 4:
                if (Find(4, "PanelSkillItemUpSuccessInfomation(Clone)") != null)
                    return;
                Event("教学道具升级完成");
                HideFinger();
                FillAttachNode(FirstFull, "ButtonBack", false);
                LineThenSpotlight(1100016);
                __innerStep = 5;
                return;
            case 5:
                if (!LayerEmpty(1))
                    return;
                Event("道具教学结束");
                HideFinger();
                Next();
                return;
        }
    }

    public override void Destroy()
    {
    }
}
