namespace Kvw.Engine.Tests.Core;

public class PlatformLogTests
{
    [Fact]
    public void Entries_reach_a_capture_sink_with_their_level()
    {
        using var capture = new LogCapture();
        PlatformLog.Warning("careful " + nameof(Entries_reach_a_capture_sink_with_their_level));
        PlatformLog.Exception(new InvalidOperationException("boom-xyz"));
        Assert.True(capture.Contains(LogLevel.Warning, "careful " + nameof(Entries_reach_a_capture_sink_with_their_level)));
        Assert.True(capture.Contains(LogLevel.Exception, "boom-xyz"));
    }

    [Fact]
    public void A_log_file_receives_entries()
    {
        var path = Path.Combine(Path.GetTempPath(), "kvw-log-" + Guid.NewGuid().ToString("N"), "log.txt");
        var previous = PlatformLog.LogFilePath;
        try
        {
            PlatformLog.SetLogFile(path);
            PlatformLog.Info("to-the-file-" + nameof(A_log_file_receives_entries));
            PlatformLog.SetLogFile(null);
            Assert.Contains("to-the-file-" + nameof(A_log_file_receives_entries), File.ReadAllText(path));
        }
        finally
        {
            PlatformLog.SetLogFile(previous);
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    [Fact]
    public void The_default_log_file_is_under_the_data_root()
    {
        var marker = "default-file-" + Guid.NewGuid().ToString("N");
        PlatformLog.Warning(marker);
        var path = PlatformLog.LogFilePath;
        Assert.NotNull(path);
        Assert.StartsWith(Application.DataRoot, path);
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        Assert.Contains(marker, reader.ReadToEnd());
    }
}
