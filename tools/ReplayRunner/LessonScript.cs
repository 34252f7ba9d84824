using System.Globalization;
using War;
using War.ClientMode;
using War.GameMode;

namespace ReplayRunner
{
    /// <summary>
    /// A scripted tutorial: the tutorial's lesson on seat 0 of the tutorial mode, with hints that
    /// close after the frame that showed them, and a pupil that does each step's part (the dash on
    /// the robot, a hero-skill hit, the item's pick-up and hit, the kill, the flowers) until the
    /// boss's kill hands the battle back to the guide, which ends the run.
    /// </summary>
    public sealed class LessonScript : IGuideTalk
    {
        private readonly ReplayBattle __battle;
        private readonly GuideWarMode __mode;
        private readonly WarPlayer __pupil;
        private readonly WarPlayer __robot;
        private readonly Queue<Action> __talks = new Queue<Action>();
        private int __step;
        private int __waited;

        public readonly GuideLesson lesson;
        public readonly List<string> events = new List<string>();

        public LessonScript(ReplayBattle battle)
        {
            __battle = battle;
            __mode = battle.mode as GuideWarMode ?? throw new ArgumentException("--lesson needs the tutorial's mode row");
            __pupil = battle.logic.GetWarPlayerByIndex(0);
            __robot = battle.logic.GetWarPlayerByIndex(1) ?? throw new ArgumentException("--lesson needs two seats");
            lesson = new GuideLesson(__mode, __pupil, this, null, e => events.Add(e), () => battle.EndNow());
            lesson.Bind();
            lesson.OnEnterWar();
        }

        public void ShowTalk(int[] languageIds, Action endHandler)
        {
            events.Add("talk " + string.Join(",", languageIds.Select(i => i.ToString(CultureInfo.InvariantCulture))));
            __talks.Enqueue(endHandler);
        }

        /// <summary>Before a frame: the hints shown so far close, then the pupil acts.</summary>
        public void BeforeFrame(int frame)
        {
            while (__talks.Count > 0)
                __talks.Dequeue()?.Invoke();
            if (frame < 5 || __battle.ended)
                return;
            __waited++;
            switch (__step)
            {
                case 0:
                    __pupil.OnCommonAttackSuccessful(new List<LogicActionManager.RoleNode>
                    {
                        new LogicActionManager.RoleNode { index = __robot.index, nodeType = LogicActionManager.RoleNodeType.PLAYER },
                    });
                    Next();
                    break;
                case 1:
                    // The knock-back ends on its own; a robot that was not pushed ends it here.
                    if (!events.Contains("教学撞击完成") && __waited > 30)
                        __robot.OnDartReplEnd();
                    if (events.Contains("教学主动技能"))
                        Next();
                    break;
                case 2:
                    __pupil.OnSkillHitTargetRoleCount(1);
                    __pupil.SetPosition(__mode.config.addItemPosition);
                    Next();
                    break;
                case 3:
                    if (lesson.isPickUpProp)
                    {
                        __pupil.OnItemHitTargetRole(__robot.index, 1);
                        Next();
                    }
                    break;
                case 4:
                    if (!__robot.isDead)
                        __robot.CheckLoseHP(__robot.hp, __pupil.index, WarRole.SkillType.COMM_ATTACK);
                    if (__mode.flowers.Count > 0)
                        Next();
                    break;
                case 5:
                    if (lesson.isBossShow)
                    {
                        Next();
                        break;
                    }
                    for (int i = 0; i < __mode.flowers.Count; i++)
                    {
                        GuideWarMode.Flower f = __mode.flowers[i];
                        if (f.isAlive && f.ownerCampPercent < 100)
                        {
                            __pupil.SetPosition(f.position);
                            break;
                        }
                    }
                    break;
                case 6:
                    if (__mode.bossLogic.currentState == GuideWarMode.BossLogic.State.NORMAL && !__pupil.isDead)
                    {
                        __pupil.CheckLoseHP(__pupil.hp, __mode.bossLogic.bossRoleIndex, WarRole.SkillType.COMM_ATTACK);
                        Next();
                    }
                    break;
            }
        }

        private void Next()
        {
            __step++;
            __waited = 0;
        }
    }
}
