using Common;
using Engine;
using Engine.Battle;
using Engine.UI;
using Table;

namespace WarSelectRole
{
    /// <summary>
    /// The hero figure of the selection screen: the battle's sprite model of the shown skin (the
    /// skin's display model, else its battle model, else the hero's), its idle clip played by the
    /// battle's clip player and drawn frame by frame into an image. Main thread only.
    /// </summary>
    public class SelectRoleFigure : Component
    {
        public const string RES_NAME = "UI/WarSelectRole/SelectRoleFigure";

        /// <summary>The clips tried in turn for the figure's pose.</summary>
        public static readonly string[] IDLE_CLIPS = { "F_idle", "idle", "F_victory" };

        // Bound by the template.
        public Image uiImage;

        private readonly ClipPlayer __player = new ClipPlayer();
        private readonly Dictionary<(int, int), Sprite> __frames = new Dictionary<(int, int), Sprite>();
        private ClipSet __model;

        /// <summary>The resource path of the model shown, or null when none could be read.</summary>
        public string modelPath { get; private set; }

        public ClipPlayer player => __player;

        public static SelectRoleFigure Create(Transform parent) => UIScreens.Open<SelectRoleFigure>(RES_NAME, parent);

        public void SetModel(SkinShop.Config skin, RoleTable.Config role)
        {
            __frames.Clear();
            __model = null;
            modelPath = null;
            var library = ClipSetLibrary.Of(World);
            foreach (string path in new[] { skin?.exterior, skin?.warRes, role?.warRes })
            {
                if (string.IsNullOrEmpty(path) || path == "-1")
                    continue;
                ClipSet set = library.Load(path);
                if (set == null)
                    continue;
                __model = set;
                modelPath = path;
                break;
            }
            __player.Data = __model;
            if (__model == null)
            {
                PlatformLog.Warning("no figure model for skin " + (skin?.id ?? -1) + " of hero " + (role?.id ?? -1));
                if (uiImage != null)
                    uiImage.Color = new Color32(0, 0, 0, 0);
                return;
            }
            string clip = null;
            foreach (string name in IDLE_CLIPS)
                if (__model.FindClip(name) != null)
                {
                    clip = name;
                    break;
                }
            clip ??= __model.Clips.Count > 0 ? __model.Clips[0].Name : null;
            if (clip != null)
                __player.SetAnimation(clip, true);
            ShowFrame();
        }

        public override void Update()
        {
            if (__model == null)
                return;
            __player.Update(World.Clock.DeltaTime);
            ShowFrame();
        }

        private void ShowFrame()
        {
            if (uiImage == null || __model?.Sheet == null || __player.Current == null)
                return;
            ClipData clip = __player.Current;
            int frame = __player.Frame;
            if (!__frames.TryGetValue((clip.Row, frame), out Sprite s))
            {
                Sprite sheet = __model.Sheet;
                s = sheet.IsPlaceholder ? sheet
                    : new Sprite(__model.Name + "#" + clip.Row + "," + frame, sheet.Texture,
                        sheet.X + frame * __model.FrameWidth, sheet.Y + clip.Row * __model.FrameHeight, __model.FrameWidth, __model.FrameHeight);
                __frames[(clip.Row, frame)] = s;
            }
            uiImage.Sprite = s;
            uiImage.Color = Color32.White;
        }
    }
}
