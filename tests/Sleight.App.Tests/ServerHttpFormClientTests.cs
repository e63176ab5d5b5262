/*
 * Tests HttpFormClient over real loopback sockets, with no HTTP server library in between. In most
 * tests a OneShotServer reads one request and sends back the bytes its callback returns, usually
 * built by Http, and the test compares the client's reply with what was sent. The rule under test
 * is that a complete HTTP answer is a reply whatever its status. A failed connection, a time
 * limit, a size cap or a refused address comes back as a reply with IsNetworkError set, not as an
 * exception.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Sleight.Platform;

namespace Sleight.App.Tests;

/// <summary>The HTTP form client against a raw socket on loopback that answers what each test scripts.</summary>
public sealed class ServerHttpFormClientTests
{
    /// <summary>Accepts one connection, reads one request (headers and body) and answers with <paramref name="reply"/>.</summary>
    private sealed class OneShotServer : IDisposable
    {
        /// <summary>
        /// Port 0 asks the system for a free port, which is known only after Start; Url reads it
        /// from the listener.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Completes with the text of the request once the answer is written, so a test awaits it
        /// to see what the client really sent.
        /// </summary>
        public Task<string> Request { get; }

        private readonly bool _answerAtOnce;

        /// <param name="answerAtOnce">Answer on the first bytes received instead of waiting for a whole request.</param>
        public OneShotServer(Func<string, byte[]?> reply, bool answerAtOnce = false)
        {
            // Set before ServeAsync is called, because that method runs at once up to its first
            // wait and reads this field later. The listener must also be started before a
            // connection can be accepted.
            _answerAtOnce = answerAtOnce;
            _listener.Start();
            Request = ServeAsync(reply);
        }

        public Uri Url(string path = "apps/link.php") => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/{path}");

        private async Task<string> ServeAsync(Func<string, byte[]?> reply)
        {
            using var client = await _listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buffer = new byte[65536];
            var received = new StringBuilder();
            while (true)
            {
                // One read may return only part of the request, so the loop gathers pieces until
                // the headers and the whole body are in.
                int n = await stream.ReadAsync(buffer);
                if (n == 0) break;
                // ASCII decoding gives one character per byte, so text lengths can be compared
                // with Content-Length, which counts bytes.
                received.Append(Encoding.ASCII.GetString(buffer, 0, n));
                if (_answerAtOnce) break;
                var text = received.ToString();
                int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                if (end < 0) continue;
                var header = text[..end];
                // A request without this header counts as having no body and is complete at the
                // blank line.
                var lengthLine = header.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
                int length = lengthLine is null ? 0 : int.Parse(lengthLine["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
                // The 4 is the blank line's \r\n\r\n. With 100 characters of headers and a 20-byte
                // body, the text must reach 124. Answering sooner could close the socket on unread
                // data and reset the connection.
                if (text.Length - end - 4 >= length) break;
            }
            var request = received.ToString();
            var answer = reply(request);
            // A null answer sends nothing, and the client's socket is closed as the method
            // returns, which the test for a connection closed early relies on.
            if (answer is not null) await stream.WriteAsync(answer);
            return request;
        }

        public void Dispose() => _listener.Stop();
    }

    private static byte[] Http(int status, string reason, string body, string? contentType = "application/json")
    {
        // The length must be counted in encoded bytes, not characters: "é" is one character but
        // two bytes, and a length one too small would cut off the end of the body.
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n" +
            (contentType is null ? "" : $"Content-Type: {contentType}\r\n") + "\r\n";
        return [.. Encoding.ASCII.GetBytes(head), .. bytes];
    }

    /// <summary>
    /// The values are chosen to need encoding: ç becomes %C3%A7, a space becomes +, &amp; becomes
    /// %26, a real + becomes %2B and @ becomes %40.
    /// </summary>
    private static readonly KeyValuePair<string, string>[] Form =
        [new("id_link", "176"), new("language", "français & co"), new("email", "a+b@example.org")];

    [Fact]
    public async Task Posts_the_fields_url_encoded_and_returns_the_body()
    {
        using var server = new OneShotServer(_ => Http(200, "OK", "{\"url_link\":\"https://example.org/é\"}", "application/json; charset=utf-8"));
        using var client = new HttpFormClient();
        var reply = await client.PostFormAsync(server.Url(), Form);
        var request = await server.Request;
        Assert.False(reply.IsNetworkError, reply.Error);
        Assert.Equal(200, reply.StatusCode);
        Assert.Equal("{\"url_link\":\"https://example.org/é\"}", reply.Text);
        Assert.StartsWith("POST /apps/link.php HTTP/1.1", request, StringComparison.Ordinal);
        Assert.Contains("Content-Type: application/x-www-form-urlencoded", request, StringComparison.OrdinalIgnoreCase);
        // Starting the match at the blank line pins the whole body, including the order of the
        // fields.
        Assert.EndsWith("\r\n\r\nid_link=176&language=fran%C3%A7ais+%26+co&email=a%2Bb%40example.org", request, StringComparison.Ordinal);
    }

    /// <summary>
    /// The 500 case carries well-formed JSON on purpose: the client must hand over both status and
    /// body, and leave judging them to its caller.
    /// </summary>
    [Theory]
    [InlineData(500, "Internal Server Error", "{\"data\":\"force_new_build\"}")]
    [InlineData(404, "Not Found", "<html>not here</html>")]
    [InlineData(429, "Too Many Requests", "{\"oxo_link\":\"\"}")]
    [InlineData(302, "Found", "")]
    public async Task A_reply_with_an_error_status_is_a_reply_not_a_network_error(int status, string reason, string body)
    {
        using var server = new OneShotServer(_ => Http(status, reason, body));
        using var client = new HttpFormClient();
        var reply = await client.PostFormAsync(server.Url(), Form);
        Assert.False(reply.IsNetworkError, reply.Error);
        Assert.Equal(status, reply.StatusCode);
        Assert.Equal(body, reply.Text);
    }

    [Fact]
    public async Task A_reply_over_the_cap_is_a_network_error()
    {
        // The body is 5,011 bytes, over the 4,096 allowed below.
        using var server = new OneShotServer(_ => Http(200, "OK", "{\"data\":\"" + new string('x', 5000) + "\"}"));
        using var client = new HttpFormClient { MaxReplyBytes = 4096 };
        var reply = await client.PostFormAsync(server.Url(), Form);
        Assert.True(reply.IsNetworkError);
        Assert.Contains("limit", reply.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_form_over_the_cap_is_not_sent()
    {
        using var client = new HttpFormClient { MaxFormBytes = 100 };
        // The encoded form is 206 bytes against a cap of 100. No server is set up, so an error
        // that speaks of the limit shows that the size was what stopped it.
        var reply = await client.PostFormAsync(new Uri("http://127.0.0.1:9/"), [new("email", new string('a', 200))]);
        Assert.True(reply.IsNetworkError);
        Assert.Contains("limit", reply.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Refused_connection_is_a_network_error()
    {
        // Opening and closing a listener yields a port that was free a moment ago, so a connection
        // to it is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var client = new HttpFormClient();
        var reply = await client.PostFormAsync(new Uri($"http://127.0.0.1:{port}/apps/link.php"), Form);
        Assert.True(reply.IsNetworkError);
        Assert.Equal(0, reply.StatusCode);
        Assert.NotEmpty(reply.Error);
    }

    [Fact]
    public async Task Unknown_host_name_is_a_network_error()
    {
        using var client = new HttpFormClient(TimeSpan.FromSeconds(10));
        // The .invalid top-level domain is reserved and never resolves.
        var reply = await client.PostFormAsync(new Uri("https://accomplice.invalid/apps/link.php"), Form);
        Assert.True(reply.IsNetworkError);
    }

    [Fact]
    public async Task Failed_TLS_handshake_is_a_network_error()
    {
        // A plain-text server answering an https request: the handshake cannot succeed.
        using var server = new OneShotServer(_ => Http(200, "OK", "{\"data\":\"current_build\"}"), answerAtOnce: true);
        using var client = new HttpFormClient(TimeSpan.FromSeconds(10));
        // Only the scheme changes and the port is kept, so the client starts a TLS handshake with
        // the plain-text server. Its opening bytes are not an HTTP request, which is why that
        // server answers at once instead of waiting for the end of the headers.
        var url = new UriBuilder(server.Url()) { Scheme = "https" }.Uri;
        var reply = await client.PostFormAsync(url, Form);
        Assert.True(reply.IsNetworkError);
        Assert.Equal("", reply.Text);
    }

    [Fact]
    public async Task A_connection_closed_before_the_reply_is_a_network_error()
    {
        using var server = new OneShotServer(_ => null);
        using var client = new HttpFormClient();
        var reply = await client.PostFormAsync(server.Url(), Form);
        Assert.True(reply.IsNetworkError);
    }

    [Fact]
    public async Task A_server_that_never_answers_ends_as_a_network_error_at_the_time_limit()
    {
        // The connection is never accepted in code, but the system completes it from the
        // listener's backlog. The client therefore connects and sends, then waits for a reply
        // until its 300 ms run out.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            using var client = new HttpFormClient(TimeSpan.FromMilliseconds(300));
            var url = new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/");
            var reply = await client.PostFormAsync(url, Form);
            Assert.True(reply.IsNetworkError);
            // The wording separates running out of time from a refused or broken connection.
            Assert.Contains("no reply", reply.Error, StringComparison.Ordinal);
        }
        finally { silent.Stop(); }
    }

    /// <summary>
    /// Neither scheme is http or https, and the refusal must come back as a reply, not as an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    public async Task Only_web_addresses_are_posted_to(string url)
    {
        using var client = new HttpFormClient();
        var reply = await client.PostFormAsync(new Uri(url), Form);
        Assert.True(reply.IsNetworkError);
    }
}
