/*
 * Gives callers fixed resource path strings to load templates, images and a material by; it has no
 * state and no methods, so nothing needs to be set up before use. The values are compile-time
 * constants, which the compiler copies into the code that uses them, so an assembly that refers to
 * one must be rebuilt before it sees a changed path. Each string has to match the name of the
 * stored resource, and the compiler cannot check that.
 */
namespace Common
{
    /// <summary>Template paths of the reward-reveal animations and a few shared art paths.</summary>
    public class ClientGlobalConfig
    {
        public const string XuanZhuan_Ditu_Path = "UI/AniPreabs/xuanzhuanditu/xuanzhuanditu";
        public const string Prop_Lodi_Path = "UI/AniPreabs/daojuluodi/daojuluodi";
        public const string Bug_Heziluodi_Lv_Path = "UI/AniPreabs/heziluodi/heziluodilv";
        public const string Bug_Heziluodi_Lan_Path = "UI/AniPreabs/heziluodi/heziluodilan";
        public const string Bug_Heziluodi_Zi_Path = "UI/AniPreabs/heziluodi/heziluodizi";
        /// <summary>
        /// The Cheng constants end in "huang", here and in the Hezikaiqi group, so a path cannot be
        /// composed from the constant's own name.
        /// </summary>
        public const string Bug_Heziluodi_Cheng_Path = "UI/AniPreabs/heziluodi/heziluodihuang";
        /// <summary>
        /// Unlike its Lv, Lan, Zi and Cheng siblings, this one points into the pifu folder, as does
        /// Bug_Hezikaiqi_Hong_Path; moving or renaming the heziluodi folder leaves it unaffected.
        /// </summary>
        public const string Bug_Heziluodi_Hong_Path = "UI/AniPreabs/pifu/pifuluodi";
        public const string Bug_Hezikaiqi_Lv_Path = "UI/AniPreabs/hezikaiqi/hezikaiqilv";
        public const string Bug_Hezikaiqi_Lan_Path = "UI/AniPreabs/hezikaiqi/hezikaiqilan";
        public const string Bug_Hezikaiqi_Zi_Path = "UI/AniPreabs/hezikaiqi/hezikaiqizi";
        public const string Bug_Hezikaiqi_Cheng_Path = "UI/AniPreabs/hezikaiqi/hezikaiqihuang";
        public const string Bug_Hezikaiqi_Hong_Path = "UI/AniPreabs/pifu/pifukaiqi";
        public const string Bug_collect_Shouji_Path = "UI/AniPreabs/shoujijindu/shoujijindu";
        public const string Bug_Collect_Luodi_Path = "UI/AniPreabs/suipianluodi/suipianluodi";
        /// <summary>
        /// This path, like the Currency and Material ones below, lies outside UI/AniPreabs, so that
        /// root cannot be assumed for every constant here.
        /// </summary>
        public const string Gold_Watermask_Path = "Art/LobbyNew/BoxWatermark";
        public const string Diamond_Shanguang_Path = "UI/AniPreabs/tangshanguang/tangshanguang";
        public const string Gold_Shanguang_Path = "UI/AniPreabs/milushanguang/milushanguang";
        public const string Diamond_Luodi_Path = "UI/AniPreabs/tangluodi/tangluodi";
        public const string Bug_Fragment_Path = "UI/AniPreabs/yingxiongsuipian/yingxiongsuipian";
        public const string Props_Fragment_Path = "UI/AniPreabs/daojusuipian/daojusuipian";
        public const string Bug_Sld_Fragment_Path = "UI/AniPreabs/jindutiaoshanguang/jindutiaoshanguang";
        public const string Gold_Luodi_Path = "UI/AniPreabs/miluluodi/miluluodi";
        /// <summary>
        /// In the baoxiang paths the part after the dot belongs to the resource name and is all
        /// that separates the three variants of a folder. Path helpers would take ".lan" for a file
        /// extension, and stripping it would turn all three into the same path.
        /// </summary>
        public const string Box_Lan_Luodi_Path = "UI/AniPreabs/baoxiangluodi/baoxiangluodi.lan";
        public const string Box_Zi_Luodi_Path = "UI/AniPreabs/baoxiangluodi/baoxiangluodi.zi";
        public const string Box_Hong_Luodi_Path = "UI/AniPreabs/baoxiangluodi/baoxiangluodi.hong";
        public const string Box_Lan_Kaiqi_Path = "UI/AniPreabs/baoxiangkaiqi/baoxiangkaiqi.lan";
        public const string Box_Zi_Kaiqi_Path = "UI/AniPreabs/baoxiangkaiqi/baoxiangkaiqi.zi";
        public const string Box_Hong_Kaiqi_Path = "UI/AniPreabs/baoxiangkaiqi/baoxiangkaiqi.hong";
        public const string Box_Zi_Daiji_Path = "UI/AniPreabs/baoxiangdaiji/baoxiangdaiji.zi";
        public const string Box_Lan_Daiji_Path = "UI/AniPreabs/baoxiangdaiji/baoxiangdaiji.lan";
        public const string Box_Hong_Daiji_Path = "UI/AniPreabs/baoxiangdaiji/baoxiangdaiji.hong";
        public const string Currency_Gold_Path = "Art/Common/Currency/gold";
        public const string Currency_Diamond_Path = "Art/Common/Currency/diamond";
        public const string Material_Grey_Path = "Materials/Grey";
    }
}
