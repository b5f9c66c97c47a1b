/*
 * Runs a real game against a small HTTP collector on the loopback address and checks what the
 * analytics export sends, what it does when nobody answers, and that it stays off without its
 * setting. Game writes the endpoint into the data folder and then builds the host on it,
 * PlayOneLevel lets a QaBot win analytics events by playing, and the tests compare the bodies kept
 * by Receiver with the local call files. Export runs beside the game, so a test must call Flush
 * before it looks at what was sent or logged.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Dashblade.Content;
using Dashblade.Hosting;

namespace Dashblade.Tests.Hosting;

public class OtlpExportTests
{
    /// <summary>A collector's OTLP/HTTP door on the loopback address: keeps what it is sent and answers 200.</summary>
    private sealed class Receiver : IDisposable
    {
        private readonly HttpListener listener = new();
        private readonly System.Threading.Tasks.Task loop;

        /// <summary>
        /// Filled by the Serve task while the test's own thread may be reading, hence a concurrent
        /// queue.
        /// </summary>
        public readonly ConcurrentQueue<(string path, string contentType, byte[] body)> requests = new();
        public int Port { get; }

        public Receiver()
        {
            Port = FreePort();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            listener.Start();
            loop = System.Threading.Tasks.Task.Run(Serve);
        }

        private static int FreePort()
        {
            // Port 0 makes the system pick a free port. The probe has to let go of it before
            // HttpListener, whose prefix needs a definite number, can take it.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            return port;
        }

        private async System.Threading.Tasks.Task Serve()
        {
            while (listener.IsListening)
            {
                HttpListenerContext ctx;
                // Stopping the listener makes the pending wait throw, and that is how the loop
                // ends; these exceptions mean the end, not a failed test.
                try { ctx = await listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                using var body = new MemoryStream();
                await ctx.Request.InputStream.CopyToAsync(body);
                // Queued before the answer goes out, so a sender that has its 200 can count on the
                // request being in the queue.
                requests.Enqueue((ctx.Request.Url.AbsolutePath, ctx.Request.ContentType, body.ToArray()));
                ctx.Response.StatusCode = 200;
                ctx.Response.ContentType = "application/x-protobuf";
                ctx.Response.Close();
            }
        }

        /// <summary>
        /// Protobuf stores strings as plain UTF-8 bytes, so names can be searched for in the
        /// decoded text although the bytes around them are not text.
        /// </summary>
        public string AllBodies() => string.Concat(requests.Select(r => Encoding.UTF8.GetString(r.body)));

        public void Dispose()
        {
            // Stop comes first because it releases Serve from its wait; the wait for the loop is
            // capped at 5 s so that a stuck one cannot hang the run.
            if (listener.IsListening) listener.Stop();
            listener.Close();
            loop.Wait(TimeSpan.FromSeconds(5));
        }
    }

    private static GameHost Game(AnalyticsFiles files, int port)
    {
        // The doubled braces are literal ones in an interpolated string. The file has to exist
        // before the host is built on this folder.
        files.WriteSettings($"{{ \"OTLP_ENDPOINT\": \"http://127.0.0.1:{port}\" }}");
        return new GameHost(new GameHostOptions { DataDir = files.Dir, Seed = 3, BuildScene = GameScene.Build });
    }

    private static QaBot PlayOneLevel(GameHost host)
    {
        var bot = new QaBot(AutoplayMode.Good, levelTarget: 1);
        host.AddDriver(bot);
        Assert.True(host.StepUntil(() => host.Finished, 60 * 120), "the level was not played out");
        return bot;
    }

    [Fact]
    public void A_collector_receives_every_recorded_call_of_a_level_as_protobuf_log_records()
    {
        using var files = new AnalyticsFiles();
        using var receiver = new Receiver();
        // The host is disposed before the bodies are read, so the game is over and adds nothing
        // during the counts below.
        using (var host = Game(files, receiver.Port))
        {
            PlayOneLevel(host);
            Assert.True(host.Analytics.Export.Flush(), "the export did not finish");
        }

        // Assert.All passes on an empty queue, so this check keeps the next one from holding for
        // nothing.
        Assert.NotEmpty(receiver.requests);
        Assert.All(receiver.requests, r => Assert.Equal(("/v1/logs", "application/x-protobuf"), (r.path, r.contentType)));
        string bodies = receiver.AllBodies();
        foreach (var expected in new[] { "dashblade", "start_level", "win", "tutorial_level", "knight", "Stage1", "progression", "attribution-a", "custom-events", "attribution-b", "social" })
            Assert.Contains(expected, bodies);
        // One record per line of the local files.
        int lines = GameAnalytics.ServiceNames.Sum(s => files.Calls(s).Count);
        Assert.Equal(lines, CountOccurrences(bodies, "analytics.operation"));
    }

    [Fact]
    public void Without_a_collector_the_level_plays_on_and_the_log_says_so_once()
    {
        using var files = new AnalyticsFiles();
        // Opened and closed again only to get a port on which nothing listens, so connections to
        // it are refused.
        var receiver = new Receiver();
        int port = receiver.Port;
        receiver.Dispose();
        using var host = Game(files, port);

        var bot = PlayOneLevel(host);
        Assert.Equal((1, 0), (bot.Won, bot.Lost));
        // Flush reports true here as well: it tells that the export has finished, not that the
        // collector took the records.
        Assert.True(host.Analytics.Export.Flush());
        host.Step();
        // A second event after the first failure makes the export try again, so the single warning
        // below stands for more than one failed send.
        host.With(() => AnalyticsController.LogEvent("hero_change", new Dictionary<string, string> { ["hero"] = "knight" }));
        Assert.True(host.Analytics.Export.Flush());
        host.Step(2);

        var warning = Assert.Single(host.Runtime.Log.Entries, e => e.Message.Contains("OTLP endpoint") && e.Message.Contains("failed"));
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains($"127.0.0.1:{port}", warning.Message);
        // The local file has the event even though the export failed.
        Assert.Contains("send_event hero_change {hero=knight}", files.Calls("attribution-a"));
    }

    [Fact]
    public void Without_the_setting_nothing_is_exported_and_the_files_of_a_fresh_folder_hold_the_first_level()
    {
        using var files = new AnalyticsFiles();
        using var host = new GameHost(new GameHostOptions { DataDir = files.Dir, Seed = 3, BuildScene = GameScene.Build });
        PlayOneLevel(host);
        Assert.Null(host.Analytics.Export);
        Assert.Null(host.With(() => EngineObject.FindObjectOfType<AnalyticsExportWatch>()));

        var levelEvents = new[] { "start_level", "win", "tutorial_level", "level_grade" };
        foreach (var service in GameAnalytics.ServiceNames)
        {
            // A call reads like "send_event hero_change {hero=knight}", so the second word is the
            // event name. Lines with one word, or with the braces straight after the first, carry
            // no name and are skipped.
            var events = files.Calls(service).Select(c => c.Split(' ')).Where(p => p.Length > 1 && !p[1].StartsWith('{')).Select(p => p[1]);
            Assert.Equal(levelEvents, events);
        }
    }

    private static int CountOccurrences(string text, string part)
    {
        // Counts matches that do not overlap, going on after the end of each. The part must not be
        // empty, or the search would not move forward.
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}
