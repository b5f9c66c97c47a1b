using Dashblade.Hosting;

namespace Dashblade.Tests.Hosting;

public class AnalyticsSettingsTests
{
    private static readonly Dictionary<string, string> Valid = new()
    {
        ["ATTRIBUTION_A_DEV_KEY"] = "Ab3De6Gh9Jk2Mn5Pq8St1v",
        ["ATTRIBUTION_A_APP_ID"] = "1234567890",
        ["CUSTOM_EVENTS_APP_ID"] = "0f8fad5b-d9cb-469f-a165-70867728950e",
        ["CUSTOM_EVENTS_SECRET_KEY"] = "Zx9Cv8Bn7Mq6Wr5Ty4Ui3Op2As1Df0Gh",
        ["ATTRIBUTION_B_APP_TOKEN"] = "abc123def456",
    };

    private static string Read(AnalyticsSettings s, string name) => name switch
    {
        "ATTRIBUTION_A_DEV_KEY" => s.ATTRIBUTION_A_DEV_KEY,
        "ATTRIBUTION_A_APP_ID" => s.ATTRIBUTION_A_APP_ID,
        "CUSTOM_EVENTS_APP_ID" => s.CUSTOM_EVENTS_APP_ID,
        "CUSTOM_EVENTS_SECRET_KEY" => s.CUSTOM_EVENTS_SECRET_KEY,
        "ATTRIBUTION_B_APP_TOKEN" => s.ATTRIBUTION_B_APP_TOKEN,
        _ => throw new ArgumentException(name),
    };

    private static (AnalyticsConfig config, LogService log) Load(AnalyticsFiles files, Func<string, string> environment = null)
    {
        var log = new LogService(console: false);
        return (AnalyticsConfig.Load(files.Dir, log, environment ?? (_ => null)), log);
    }

    private static string Json(Dictionary<string, string> settings)
        => "{" + string.Join(",", settings.Select(kv => $"\"{kv.Key}\":\"{kv.Value}\"")) + "}";

    [Theory]
    [InlineData("ATTRIBUTION_A_DEV_KEY", "Ab3De6Gh9Jk2Mn5Pq8St1")]                  // 21 characters
    [InlineData("ATTRIBUTION_A_DEV_KEY", "Ab3De6Gh9Jk2Mn5Pq8St1-")]                 // a sign among the letters
    [InlineData("ATTRIBUTION_A_APP_ID", "123456789a")]
    [InlineData("CUSTOM_EVENTS_APP_ID", "0F8FAD5B-D9CB-469F-A165-70867728950E")]   // upper case
    [InlineData("CUSTOM_EVENTS_APP_ID", "0f8fad5bd9cb-469f-a165-70867728950e0")]   // dashes out of place
    [InlineData("CUSTOM_EVENTS_SECRET_KEY", "Zx9Cv8Bn7Mq6Wr5Ty4Ui3Op2As1Df0G\u00e9")] // a letter outside ASCII
    [InlineData("ATTRIBUTION_B_APP_TOKEN", "ABC123DEF456")]
    [InlineData("OTLP_ENDPOINT", "ftp://collector:4318")]
    [InlineData("OTLP_ENDPOINT", "http://user:pass@collector:4318")]
    public void A_malformed_setting_is_named_once_in_the_log_never_shown_and_left_empty(string name, string bad)
    {
        using var files = new AnalyticsFiles();
        var settings = new Dictionary<string, string>(Valid) { [name] = bad };
        files.WriteSettings(Json(settings));
        var (config, log) = Load(files);

        var warnings = log.Entries.Where(e => e.Level == LogLevel.Warning).ToList();
        Assert.Single(warnings);
        Assert.Contains(name, warnings[0].Message);
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(bad, StringComparison.Ordinal));
        Assert.Null(config.OtlpEndpoint);
        foreach (var other in Valid.Keys) Assert.Equal(other == name ? "" : Valid[other], Read(config.Settings, other));
    }

    [Fact]
    public void The_environment_wins_over_the_file_and_a_missing_setting_is_empty_without_a_warning()
    {
        using var files = new AnalyticsFiles();
        var inFile = new Dictionary<string, string>(Valid) { ["ATTRIBUTION_A_APP_ID"] = "not digits" };
        inFile.Remove("ATTRIBUTION_B_APP_TOKEN");
        files.WriteSettings(Json(inFile));
        var (config, log) = Load(files, n => n == "ATTRIBUTION_A_APP_ID" ? "0987654321" : null);

        Assert.Equal("0987654321", config.Settings.ATTRIBUTION_A_APP_ID);
        Assert.Equal("", config.Settings.ATTRIBUTION_B_APP_TOKEN);
        Assert.Equal(Valid["ATTRIBUTION_A_DEV_KEY"], config.Settings.ATTRIBUTION_A_DEV_KEY);
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
        Assert.Equal(new[] { "[Analytics] Not configured, left empty: ATTRIBUTION_B_APP_TOKEN" }, log.Entries.Select(e => e.Message));
    }

    [Theory]
    [InlineData("{ \"ATTRIBUTION_A_DEV_KEY\": \"Ab3De6Gh9Jk2Mn5Pq8St1v\", ", "is not valid JSON")]
    [InlineData("[\"Ab3De6Gh9Jk2Mn5Pq8St1v\"]", "should hold one JSON object")]
    [InlineData("{ \"ATTRIBUTION_A_DEV_KEY\": 1234 }", "ATTRIBUTION_A_DEV_KEY is malformed")]
    [InlineData("{ \"ATTRIBUTION_A_DEV_KEY\": \"Ab3De6Gh9Jk2Mn5Pq8St1v\", \"ATTRIBUTION_A_DEVKEY\": \"x\" }", "unknown setting ATTRIBUTION_A_DEVKEY")]
    public void A_settings_file_that_cannot_be_used_says_why_without_quoting_it(string text, string expected)
    {
        using var files = new AnalyticsFiles();
        files.WriteSettings(text);
        var (_, log) = Load(files);
        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains(expected, warning.Message);
        Assert.DoesNotContain("Ab3De6Gh9Jk2Mn5Pq8St1v", warning.Message);
    }

    [Theory]
    [InlineData("http://127.0.0.1:4318", "http://127.0.0.1:4318/v1/logs")]
    [InlineData("https://collector.example:4318/", "https://collector.example:4318/v1/logs")]
    [InlineData("http://127.0.0.1:4318/custom/logs", "http://127.0.0.1:4318/custom/logs")]
    public void An_endpoint_without_a_path_gets_the_path_for_logs(string setting, string expected)
    {
        using var files = new AnalyticsFiles();
        files.WriteSettings(Json(new Dictionary<string, string> { ["OTLP_ENDPOINT"] = setting }));
        var (config, log) = Load(files);
        Assert.Equal(expected, config.OtlpEndpoint?.ToString());
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }
}
