using System.Globalization;

namespace Topple.Game;

/// <summary>
/// One HTTP GET to the reachability address, sent off the main thread with a time-out. Only the answer's status
/// counts; the body is never read.
/// </summary>
public sealed class ReachabilityProbe : IReachabilityProbe, IDisposable
{
    private readonly HttpClient client;

    public ReachabilityProbe(string url, TimeSpan timeout, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        client = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        client.Timeout = timeout > TimeSpan.Zero ? timeout : TimeSpan.FromSeconds(5);
    }

    public string Url { get; }

    public static ReachabilityProbe FromSettings(GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new ReachabilityProbe(settings.ReachabilityUrl, TimeSpan.FromSeconds(settings.ProbeTimeoutSeconds));
    }

    /// <summary>Sends the request on a worker thread. The task never fails: it ends with null when the address
    /// answered with success, or with the error's text.</summary>
    public Task<string?> SendAsync() => Task.Run(SendCoreAsync);

    private async Task<string?> SendCoreAsync()
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, Url);
            using HttpResponseMessage answer = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            return answer.IsSuccessStatusCode
                ? null
                : "HTTP/" + answer.Version.ToString(2) + " " + ((int)answer.StatusCode).ToString(CultureInfo.InvariantCulture) + " " + answer.ReasonPhrase;
        }
        catch (TaskCanceledException)
        {
            return "Request timeout";
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or IOException or UriFormatException)
        {
            return e.Message;
        }
    }

    public void Dispose() => client.Dispose();
}
