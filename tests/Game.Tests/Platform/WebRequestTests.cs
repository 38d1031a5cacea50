/*
 * Runs web requests against a loopback HTTP server and checks what a caller can read from them:
 * text, status code and error. A transfer test scripts a path with On, starts a request on the
 * server's Host and passes it through Finish, which blocks until the request is done, before
 * looking at the outcome. Requests that cannot be sent, for want of a host or a web address, are
 * checked without Finish because they must have failed by the time Get returns. xUnit makes a new
 * instance of the class for each case, so scripts and the request log are not shared.
 */
using Game.Platform;
using Game.Platform.Web;

namespace Game.Tests.Platform;

public sealed class WebRequestTests : IDisposable
{
    private readonly LoopbackHttpServer _server = new();
    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Polls IsDone and returns the same request, so that a caller can start, await and dispose it
    /// in one using line.
    /// </summary>
    private static WebRequest Finish(WebRequest request)
    {
        // Bounded wait on the wall clock: these tests check the transfer itself, not the game's time limits.
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(20)), "the request never finished");
        return request;
    }

    [Fact]
    public void Answer_IsReadAsText()
    {
        // The script is keyed by the path alone, while the log checked below holds the path with
        // its query. The non-ASCII letter makes the text check cover decoding too.
        _server.On("/json.gp", Answer.Ok("""{"countryName":"Åland"}"""));
        using var request = Finish(WebRequest.Get(_server.Host, "/json.gp?x=1", "test"));
        Assert.False(request.IsError);
        Assert.Equal("", request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("""{"countryName":"Åland"}""", request.Text);
        Assert.Equal(new[] { "/json.gp?x=1" }, _server.Requests);
    }

    [Theory]
    [InlineData(404, "HTTP 404")]
    [InlineData(500, "HTTP 500")]
    [InlineData(503, "HTTP 503")]
    public void ErrorStatus_FailsTheRequest(int status, string error)
    {
        _server.On("/json.gp", new Answer.Reply(status, "{\"countryCode\":\"FR\"}"));
        // The host ends in a slash and the path begins with one, so this also covers joining the
        // two.
        using var request = Finish(WebRequest.Get(_server.Host + "/", "/json.gp", "test"));
        Assert.True(request.IsError);
        Assert.Contains(error, request.Error);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal("", request.Text);   // an error page is not an answer
    }

    [Fact]
    public void DroppedConnection_FailsTheRequest()
    {
        _server.On("/json.gp", new Answer.Drop());
        using var request = Finish(WebRequest.Get(_server.Host, "/json.gp", "test"));
        Assert.True(request.IsError);
        Assert.NotEqual("", request.Error);
        Assert.Equal("", request.Text);
    }

    [Fact]
    public void RefusedConnection_FailsTheRequest()
    {
        // Port 0 lets the system pick a free port. Once the listener stops, nothing answers there
        // and the connection is refused.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var request = Finish(WebRequest.Get($"http://127.0.0.1:{port}/json.gp"));
        Assert.True(request.IsError);
        Assert.Contains($"127.0.0.1:{port}", request.Error);
    }

    [Fact]
    public void OversizedAnswer_FailsTheRequest()
    {
        // One byte over the limit, as each x is a single byte in the body.
        _server.On("/big", Answer.Ok(new string('x', WebRequest.MaxBodyBytes + 1)));
        using var request = Finish(WebRequest.Get(_server.Host, "/big", "test"));
        Assert.True(request.IsError);
        Assert.Contains("larger than", request.Error);
    }

    [Fact]
    public void PendingRequest_ShowsNothing_UntilItIsDropped()
    {
        _server.On("/slow", new Answer.Hang());
        var request = WebRequest.Get(_server.Host, "/slow", "test");
        // Waits until the server has logged the request, so the checks below look at one in flight
        // and not at one still to be sent.
        Assert.True(SpinWait.SpinUntil(() => _server.Requests.Count == 1, TimeSpan.FromSeconds(10)));
        Assert.False(request.IsDone);
        Assert.False(request.IsError);
        Assert.Equal(("", ""), (request.Text, request.Error));
        // The server leaves this request hanging, so dropping it is what finishes it. Its state
        // must stay readable after Dispose.
        request.Dispose();
        Finish(request);
        Assert.True(request.IsError);
        Assert.Contains("dropped", request.Error);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void NoHostConfigured_FailsAtOnce(string? host)
    {
        using var request = WebRequest.Get(host, "/json.gp", WebServices.IpGeolocation);
        Assert.True(request.IsDone);
        Assert.True(request.IsError);
        Assert.Equal("No host is configured for the IP-geolocation service.", request.Error);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/json.gp")]
    [InlineData("file:///etc/hostname")]
    [InlineData("not an address")]
    [InlineData("")]
    public void NonWebAddresses_FailAtOnce(string url)
    {
        // Other schemes, text that is no address and empty text get the same message.
        using var request = WebRequest.Get(url);
        Assert.True(request.IsError);
        Assert.Contains("not an http or https address", request.Error);
    }

    [Fact]
    public void Services_UseTheConfiguredHosts()
    {
        _server.On("/json.gp", Answer.Ok("ip"));
        _server.On("/maps/api/geocode/json", Answer.Ok("geo"));
        // Both services share one server, so a mixed-up path would show as swapped texts.
        var config = new GameConfig { IpGeolocationHost = _server.Host, GeocodingHost = _server.Host };
        using var ip = Finish(WebServices.GetIpGeolocation(config, "/json.gp"));
        using var geo = Finish(WebServices.GetReverseGeocoding(config, "/maps/api/geocode/json?latlng=1,2&sensor=false"));
        Assert.Equal(("ip", "geo"), (ip.Text, geo.Text));

        using var off = WebServices.GetReverseGeocoding(new GameConfig(), "/maps/api/geocode/json?latlng=1,2");
        Assert.True(off.IsError);
        Assert.Equal("No host is configured for the reverse-geocoding service.", off.Error);
    }
}
