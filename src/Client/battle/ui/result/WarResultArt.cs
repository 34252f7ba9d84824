using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Battle;
using Engine.UI;

namespace War
{
    /// <summary>
    /// What the result screens show of the tables and the content: skin and skill rows, sprites,
    /// language texts, sounds and the hero models (the battle's sprite models, played on a UI node).
    /// Main thread only.
    /// </summary>
    public static class WarResultArt
    {
        /// <summary>The clip a hero model plays on the result screens.</summary>
        public const string MODEL_CLIP = "F_idle";

        /// <summary>The skin row at a row index of the skin table; null outside it.</summary>
        public static Table.SkinShop.Config SkinRow(int index)
        {
            var rows = Table.GameTableManager.Get<Table.SkinShop>()?.configs;
            return rows != null && index >= 0 && index < rows.Count ? rows[index] : null;
        }

        /// <summary>The first-level row of a skill family; null for a family the table lacks.</summary>
        public static Table.SkillTable.Config SkillRow(int groupId)
        {
            var table = Table.GameTableManager.Get<Table.SkillTable>();
            if (table == null)
                return null;
            try
            {
                return table.configs[table.GetSkillConfigIndexByGroupIdAndLevel(groupId, 1)];
            }
            catch (KeyNotFoundException)
            {
                return null;
            }
        }

        /// <summary>Sets an image's sprite when the content has it; a missing or empty name leaves the image as it is.</summary>
        public static bool SetSprite(Image image, string name)
        {
            if (image == null || string.IsNullOrEmpty(name) || name == "-1")
                return false;
            Sprite s = UIResources.Of(image.World).Sprites.TryLoad(name);
            if (s == null)
                return false;
            image.Sprite = s;
            return true;
        }

        /// <summary>An icon slot: the sprite when the content has it, else nothing at all (no empty square).</summary>
        public static void SetIcon(Image image, string name)
        {
            if (image == null)
                return;
            bool shown = SetSprite(image, name);
            image.Color = image.Color with { A = (byte)(shown ? 255 : 0) };
        }

        public static string Language(int id) => GameRoot.instance?.languageController?.GetStrLanguage(id) ?? Logic.CommMethod.GetStrLanguage(id);

        /// <summary>Plays a sound of the content ("Audio/WarResult/CupGet"); nothing without an audio manager.</summary>
        public static void Play(string sound) => Audio.AudioManager.instance?.AddSoundEffect(sound);

        /// <summary>
        /// The model named <paramref name="res"/> standing at <paramref name="position"/> under
        /// <paramref name="parent"/> at a uniform scale, playing its idle clip; null, with the name and
        /// "资源为空" logged, when the content has no such model.
        /// </summary>
        public static ClipImage ShowModel(string res, Transform parent, float scale, Vector2 position)
        {
            if (parent == null)
                return null;
            World world = parent.GameObject.World;
            ClipSet data = Actor.Impl.ViewModels.IsNone(res) ? null : ClipSetLibrary.Of(world).Load(res);
            if (data == null)
            {
                PlatformLog.Error(res + "资源为空");
                return null;
            }
            var obj = new GameObject("Model", world);
            obj.Transform.SetParent(parent, false);
            var rect = RectTransform.Of(obj);
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
            var model = obj.AddComponent<ClipImage>();
            model.Show(data, MODEL_CLIP);
            obj.Transform.LocalScale = new Vector3(scale);
            rect.AnchoredPosition = position;
            return model;
        }

        /// <summary>
        /// A pulse: uniform scale tweens run one after another on the quintic ease-in curve, each a
        /// target scale and its seconds (3/0.1, 0.6/0.25, 1/0.05).
        /// </summary>
        public static Sequence Pulse(Transform t, params (float scale, float seconds)[] steps)
        {
            if (t == null)
                return null;
            Sequence s = t.GameObject.World.Tweens.Sequence().SetTarget(t);
            foreach (var (scale, seconds) in steps)
                s.Append(t.DOScale(scale, seconds).SetEase(Ease.InQuint));
            return s;
        }
    }
}
