/*
 * Checks how the publisher's host is configured, by a command-line flag and by a settings file.
 * The flag test runs the parser alone and looks at its exit code. The file tests write JSON into a
 * temporary folder, load it with PublisherSettings.Load and read the log captured around that
 * call, because a bad value has to be reported there and not thrown. They delete the folder in a
 * finally block, so a failed assert does not leave it behind.
 */
using Sideways.Engine.Logging;
using Sideways.Game.Boot;
using Sideways.Game.Publisher;

namespace Sideways.Game.Tests.Publisher;

public sealed class PublisherSettingsTests
{
    [Theory]
    [InlineData("http://127.0.0.1:8765", 0)]
    [InlineData("https://example.org", 0)]
    [InlineData("http://example.org", 2)]
    [InlineData("ftp://127.0.0.1", 2)]
    [InlineData("example.org", 2)]
    public void The_publisher_host_flag_takes_https_or_loopback_http(string link, int exitCode)
    {
        // Both writers are null, so whatever the parser prints stays out of the test output. A
        // refused host gives exit code 2, and options is read only when the code is 0.
        var (options, code) = CommandLine.Parse(["--publisher-host", link], TextWriter.Null, TextWriter.Null);
        Assert.Equal(exitCode, code);
        if (code == 0) Assert.Equal(link, options!.PublisherHost);
    }

    /// <summary>
    /// In the third row both sources are given: the flag wins over the file, and Site follows Host
    /// because no webSite is set. The second row also has the trailing slash cut from the host.
    /// </summary>
    [Theory]
    [InlineData(null, null, "", "")]
    [InlineData("""{ "host": "https://example.org/", "webSite": "https://www.example.org" }""", null, "https://example.org", "https://www.example.org")]
    [InlineData("""{ "host": "https://example.org" }""", "http://127.0.0.1:9", "http://127.0.0.1:9", "http://127.0.0.1:9")]
    [InlineData("""{ "host": "http://example.org" }""", null, "", "")]
    [InlineData("""{ "host": 5 }""", null, "", "")]
    public void The_settings_file_names_the_host_and_a_bad_one_leaves_the_layer_off(string? file, string? flag, string host, string site)
    {
        string folder = Directory.CreateTempSubdirectory("sideways-publisher-").FullName;
        try
        {
            if (file is not null) File.WriteAllText(Path.Combine(folder, PublisherSettings.FileName), file);
            using var log = new LogCapture();
            var settings = PublisherSettings.Load(folder, flag);
            Assert.Equal(host, settings.Host);
            Assert.Equal(site, settings.Site);
            Assert.Equal(host.Length > 0, settings.Enabled);
            // A missing file is not an error. Only a file that was written and still gave no host
            // must be named in an error.
            bool bad = file is not null && host.Length == 0;
            Assert.Equal(bad, log.Errors.Any(e => e.Contains(PublisherSettings.FileName)));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>
    /// 1e400 is a well-formed JSON number beyond the range of a double, and it has to end at 10
    /// like the other bad values.
    /// </summary>
    [Theory]
    [InlineData("-5", 10, true)]
    [InlineData("0", 10, true)]
    [InlineData("121", 10, true)]
    [InlineData("1e400", 10, true)]
    [InlineData("30", 30, false)]
    [InlineData("0.5", 0.5, false)]
    public void A_timeout_out_of_range_is_replaced_with_a_warning_and_the_rest_of_the_file_is_kept(string timeout, double used, bool warned)
    {
        string folder = Directory.CreateTempSubdirectory("sideways-publisher-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, PublisherSettings.FileName), $$"""{ "host": "https://example.org", "timeoutSeconds": {{timeout}} }""");
            using var log = new LogCapture();
            var settings = PublisherSettings.Load(folder, null);
            Assert.Equal(used, settings.TimeoutSeconds);
            Assert.Equal("https://example.org", settings.Host);
            Assert.Equal(warned, log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("timeoutSeconds", StringComparison.Ordinal)
                && e.Message.Contains(PublisherSettings.FileName, StringComparison.Ordinal)));
            Assert.Empty(log.Errors);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
