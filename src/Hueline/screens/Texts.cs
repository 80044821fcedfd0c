/*
 * Turns a Chinese label into English by exact lookup first, then by patterns for texts with a
 * changing part. The Chinese wording is itself the key, so changing a label where it is built,
 * even by one space or punctuation mark, needs the same change here, or the exact lookup misses
 * it. Use hands ToEnglish to a runtime or takes it away again, and ToEnglish calls itself on the
 * part a pattern captured. HasChinese can then be run on a result to find wording that was left
 * untranslated. No method here changes the tables.
 */
using System.Text.RegularExpressions;
using Hueline.Engine;

namespace Hueline.Screens;

/// <summary>
/// The interface languages. The game's own texts are the Chinese ones, written where each label is
/// built and shown as they stand; English is one table beside them, looked up when a text is drawn.
/// </summary>
public static class Texts
{
    /// <summary>
    /// Use compares its argument with English exactly, case included; any other value, not just
    /// Chinese, leaves the texts in Chinese.
    /// </summary>
    public const string Chinese = "zh", English = "en";

    /// <summary>Every fixed text of every screen, in English.</summary>
    public static readonly IReadOnlyDictionary<string, string> EnglishTable = new Dictionary<string, string>
    {
        // Play
        ["按住屏幕来描线"] = "Hold anywhere to trace",
        ["拖动手指来涂色"] = "Drag to colour",
        // Settings
        ["设置"] = "Settings",
        ["音乐"] = "Music",
        ["音效"] = "Sound",
        ["振动"] = "Vibration",
        ["色盲辅助"] = "Colour-blind aid",
        ["语言: 中文"] = "Language: English",
        // Completion
        ["完成!"] = "Done!",
        ["颜色准确度"] = "Colour accuracy",
        ["下一个"] = "Next",
        ["无法保存图片"] = "Could not save the picture",
        // The store
        ["磁盘已满"] = "The disk is full",
        ["数据文件夹只读"] = "The data folder is read-only",
        ["存档被其他程序占用"] = "Another program holds the store",
        ["数据文件夹已被删除"] = "The data folder was removed",
        ["数据文件夹已被移走"] = "The data folder was moved",
        ["存档无法写入"] = "The store cannot be written",
        ["每个区域都选对了颜色!"] = "Every area got its natural colour!",
        ["你选的"] = "Yours",
        ["原本的"] = "Natural",
        // Ways out of a level, pens and the pen screen
        ["重新开始"] = "Restart",
        ["隐私政策"] = "Privacy",
        ["选择画笔"] = "Choose a pen",
        ["新画笔"] = "New pen",
        ["领取画笔"] = "Get the pen",
        ["不了, 谢谢"] = "No, thanks",
        ["铅笔"] = "Pencil",
        ["蜡笔"] = "Crayon",
        ["马克笔"] = "Marker",
        ["钢笔"] = "Fountain pen",
        ["画笔"] = "Paintbrush",
        ["羽毛笔"] = "Quill",
        ["魔法棒"] = "Magic wand",
        ["彩虹铅笔"] = "Rainbow pencil",
        // Rating and review
        ["喜欢这幅画吗?"] = "Enjoying the pictures?",
        ["点亮星星, 给我们打个分吧"] = "Tap a star to rate us",
        ["谢谢!"] = "Thank you!",
        // Gallery
        ["画廊"] = "Gallery",
        ["我的画"] = "My pictures",
        ["删除?"] = "Remove?",
        ["获取"] = "Get",
        ["已完成 · 点我再画"] = "Done · tap to colour again",
        ["再画一次?"] = "Colour it again?",
        ["重新上色会清空这幅画"] = "Colouring again clears this picture",
        ["重新上色"] = "Colour again",
        ["不用了"] = "No thanks",
        // The day's picture
        ["今日之画"] = "Today's picture",
        ["开始"] = "Start",
        ["已完成"] = "Done",
        ["最近 30 天"] = "The last 30 days",
        ["绿色: 已完成 · 灰色: 错过"] = "Green: done · grey: missed",
        ["日"] = "S",
        ["一"] = "M",
        ["二"] = "T",
        ["三"] = "W",
        ["四"] = "T",
        ["五"] = "F",
        ["六"] = "S",
        ["太复杂"] = "Too intricate",
        ["文件太大"] = "Too large",
        ["里面没有可以涂色的形状"] = "Nothing in it to colour",
        ["用了游戏不支持的内容"] = "It uses something the game does not support",
        ["我的画已经满了"] = "No room for more pictures",
        ["上次导入时游戏停止了"] = "The game stopped while importing it",
        ["无法读取这个文件"] = "Not a picture the game can read",
        // Album
        ["相册"] = "Album",
        ["完成的画会出现在这里"] = "Finished pictures appear here",
        ["这幅画完成时还没有录像, 只有完成的画"] = "Finished before films were recorded: the picture only",
        ["撤销"] = "Undo",
        ["正在保存…"] = "Saving…",
        ["游戏已在运行"] = "Already running",
        ["另一个游戏正在使用这个数据文件夹。"] = "Another game uses this data folder.",
        ["请先关闭它，再打开这一个。"] = "Close that one, then open this one.",
        // Ads
        ["广告马上开始…"] = "The ad starts in a moment…",
        ["暂时没有视频, 请稍后再试"] = "No video right now, try again later",
        ["测试广告"] = "TEST AD",
        ["Hueline 测试广告"] = "Hueline test ad",
        ["横幅广告"] = "Banner",
        ["中矩形广告"] = "Medium rectangle",
        ["插屏广告"] = "Interstitial",
        ["激励视频"] = "Rewarded video",
        ["开屏广告"] = "App-open ad",
        ["已获得奖励!"] = "Reward earned!",
        ["关闭将失去奖励"] = "Closing now forfeits the reward",
        ["欢迎回来"] = "Welcome back",
        ["欢迎"] = "Welcome",
        ["加载中…"] = "Loading…",
        // Consent
        ["测试同意表单"] = "Test consent form",
        ["您的隐私选择"] = "Your privacy choices",
        ["Hueline 和广告伙伴会用本设备上的数据展示广告。同意即可看到更合您心意的广告；拒绝后仍会看到广告，但不会个性化。"] =
            "Hueline and its ad partners use data on this device to show ads. Accept to see ads that suit you better; decline and you still see ads, but not personalised ones.",
        ["同意"] = "Accept",
        ["拒绝"] = "Decline",
        // Developer demo
        ["点一下"] = "Tap",
    };

    /// <summary>Texts with a changing part ({0}): the Chinese form and its English one.</summary>
    private static readonly (Regex Chinese, string English)[] Templates =
    {
        (Template("关卡 {0}"), "Level {0}"),
        (Template("画{0}"), "Draw: {0}"),
        (Template("已保存: {0}"), "Saved: {0}"),
        (Template("未能导入 {0}"), "Could not import {0}"),
        (Template("无法打开网页: {0}"), "Could not open the page: {0}"),
        (Template("无法打开文件夹: {0}"), "Could not open the folder: {0}"),
        (Template("已保存:\n{0}"), "Saved:\n{0}"),
        (Template("无法打开网页:\n{0}"), "Could not open the page:\n{0}"),
        (Template("无法打开文件夹:\n{0}"), "Could not open the folder:\n{0}"),
        (Template("进度无法保存:\n{0}"), "Progress cannot be saved:\n{0}"),
        (Template("{0} 个区域的颜色与原本不同"), "{0} areas differ from their natural colour"),
        (Template("已涂 {0}%"), "Painted {0}%"),
        (Template("已完成 {0}"), "Completed {0}"),
        (Template("连续 {0} 天!"), "{0}-day streak!"),
        (Template("连续 {0} 天"), "{0}-day streak"),
        (Template("叮 ×{0}"), "Ding ×{0}"),
        (Template("{0} 秒后获得奖励"), "Reward in {0} s"),
        (Template("{0} · AdMob"), "{0} · AdMob"),
        (Template("{0} · MAX"), "{0} · MAX"),
    };

    /// <summary>
    /// Escaping comes first so that punctuation in the text matches literally; it turns {0} into
    /// \{0}, leaving the closing brace alone, which is why the replacement looks for that form. "已涂
    /// {0}%" becomes ^已涂\ (.*)%$ and captures 40 from "已涂 40%". The anchors make the pattern cover
    /// the whole text, and Singleline lets the captured part span line breaks.
    /// </summary>
    private static Regex Template(string text) =>
        new("^" + Regex.Escape(text).Replace(@"\{0}", "(.*)") + "$", RegexOptions.Singleline | RegexOptions.CultureInvariant);

    /// <summary>The English of a game text; a text with no Chinese in it is shown as it is.</summary>
    public static string ToEnglish(string text)
    {
        // The exact text must win over the patterns: "画笔" is Paintbrush here, but the pattern
        // "画{0}" would also accept it and give "Draw: 笔". The lookup knows nothing of where a text
        // is shown, so one Chinese text has one English form on every screen.
        if (EnglishTable.TryGetValue(text, out var en)) return en;
        // The first matching pattern decides, so a narrower one has to stand above a broader one
        // such as "画{0}", which takes any text starting with that character. The captured part is
        // translated in turn: "横幅广告 · AdMob" captures "横幅广告", found in the table as Banner, and
        // gives "Banner · AdMob". The recursion ends because each pattern has fixed characters of
        // its own, so the captured part is shorter than the text.
        foreach (var (pattern, english) in Templates)
            if (pattern.Match(text) is { Success: true } m)
                return english.Replace("{0}", ToEnglish(m.Groups[1].Value));
        // Numbers and other captured parts without an entry end here unchanged, which is how "关卡
        // 12" becomes "Level 12". A Chinese text missing from both tables also comes back as it
        // is, without an error.
        return text;
    }

    /// <summary>Whether a text still holds Chinese characters (a missing English text).</summary>
    public static bool HasChinese(string text) => Regex.IsMatch(text, @"\p{IsCJKUnifiedIdeographs}");

    /// <summary>
    /// Sets the localizer of the given runtime only, so each runtime needs its own call. Null means
    /// no translation, which suits Chinese because the labels are already written in it.
    /// </summary>
    public static void Use(Runtime runtime, string language) =>
        runtime.TextLocalizer = language == English ? ToEnglish : null;
}
