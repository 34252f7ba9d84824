/*
 * Checks how names are turned into files under a world's ContentFolder. Each test points a
 * headless world's folder at a temporary place, captures the log, loads a name and then looks at
 * both the result and the level of the logged line. Names that are not plain relative paths are
 * refused with an error, while a plain name without a file is only a warning.
 */
using Engine.Battle;
using Engine.UI;

namespace Engine.Tests.Battle;

/// <summary>Model names come from the battle tables: only plain paths under the content folder are read.</summary>
public class ClipSetLibraryTests
{
    [Theory]
    [InlineData("../outside")]
    [InlineData("War/../../outside")]
    [InlineData("/etc/model")]
    [InlineData("C:/model")]
    [InlineData("War\\Ant")]
    [InlineData("War//Ant")]
    public void A_model_name_outside_the_content_folder_is_refused_with_an_error(string name)
    {
        // A unique folder per case keeps cases and parallel runs from deleting each other's files.
        string folder = Path.Combine(Path.GetTempPath(), "clipsets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "War"));
        try
        {
            File.WriteAllText(Path.Combine(folder, "outside.json"), "{}");   // what "../outside" would reach from War/
            using var host = new TestHost();
            // The content folder is War, one level below the file just written, so "../outside"
            // names a file that exists. A null result then comes with a refusal and not merely
            // with a missing file.
            UIResources.Of(host.World).ContentFolder = Path.Combine(folder, "War");
            using var log = PlatformLog.Capture();
            Assert.Null(ClipSetLibrary.Of(host.World).Load(name));
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("refused") && l.Line.Contains(name));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_plain_name_that_is_missing_is_only_a_warning_and_none_means_no_model()
    {
        using var host = new TestHost();
        UIResources.Of(host.World).ContentFolder = Path.GetTempPath();
        // Tests running beside this one load models too, into the same log.
        using var log = PlatformLog.CaptureThisThread();
        string name = "War/NoSuchModel" + Guid.NewGuid().ToString("N");
        Assert.Null(ClipSetLibrary.Of(host.World).Load(name));
        Assert.Null(ClipSetLibrary.Of(host.World).Load("-1"));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("model"));
        // Two loads but a single warning: the missing name logs one, and "-1" gives null without
        // any.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains("model"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains(name));
    }
}

/// <summary>Sprite names from templates and tables (icons) are read only as plain paths under the content folder.</summary>
public class SpriteNameTests
{
    [Theory]
    [InlineData("../Icon")]
    [InlineData("/etc/Icon")]
    [InlineData("Icons/../../Icon")]
    public void A_sprite_name_outside_the_content_folder_gives_the_placeholder_with_an_error(string name)
    {
        using var host = new TestHost();
        UIResources.Of(host.World).ContentFolder = Path.GetTempPath();
        using var log = PlatformLog.Capture();
        // Unlike a model, a refused sprite is not null: the caller gets a placeholder it can still
        // draw.
        Assert.True(UIResources.Of(host.World).Sprites.Load(name).IsPlaceholder);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("refused") && l.Line.Contains(name));
    }
}
