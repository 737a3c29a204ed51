using Topple.Engine;
using System.Text.Json;

namespace Topple.Game;

/// <summary>
/// Fetches the remote configuration once, in the background: a JSON object over HTTP from the configured address,
/// else the local fallback file, else no values at all (every key then takes its default). Nothing waits for it
/// on the main thread; readers poll <see cref="Fetch"/> from a routine.
/// </summary>
public sealed class RemoteConfigService
{
    private readonly object gate = new();
    private readonly string url;
    private readonly string fallbackPath;
    private readonly TimeSpan timeout;
    private readonly HttpMessageHandler? handler;
    private readonly bool localOnly;
    private Task<RemoteConfigResponse>? fetch;

    /// <param name="settings">Address, time-out and fallback file name.</param>
    /// <param name="dataDirectory">Folder a relative fallback file name is resolved in.</param>
    /// <param name="handler">HTTP handler; the default one when null.</param>
    /// <param name="localOnly">Never ask the network: the local file or nothing, read at once on the caller's
    /// thread, so a recorded or offline run sees the same configuration from its first frame.</param>
    public RemoteConfigService(GameSettings settings, string dataDirectory, HttpMessageHandler? handler = null, bool localOnly = false)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(dataDirectory);
        url = settings.RemoteConfigUrl;
        fallbackPath = settings.RemoteConfigFallbackFile.Length == 0 ? ""
            : Path.IsPathRooted(settings.RemoteConfigFallbackFile) ? settings.RemoteConfigFallbackFile
            : Path.Combine(dataDirectory, settings.RemoteConfigFallbackFile);
        timeout = TimeSpan.FromSeconds(settings.RemoteConfigTimeoutSeconds > 0 ? settings.RemoteConfigTimeoutSeconds : 5);
        this.handler = handler;
        this.localOnly = localOnly;
    }

    /// <summary>The running or finished fetch; null until <see cref="StartFetch"/>.</summary>
    public Task<RemoteConfigResponse>? Fetch
    {
        get
        {
            lock (gate)
                return fetch;
        }
    }

    /// <summary>The fetched configuration once the fetch has finished; empty before.</summary>
    public RemoteConfig AppConfig => Fetch is { IsCompletedSuccessfully: true } done ? done.Result.Config : RemoteConfig.Empty;

    /// <summary>Starts the fetch on a worker thread (once; later calls return the same task). A local-only
    /// service has finished by the time this returns.</summary>
    public Task<RemoteConfigResponse> StartFetch()
    {
        lock (gate)
            return fetch ??= localOnly ? Task.FromResult(ReadLocal([])) : Task.Run(FetchAsync);
    }

    private async Task<RemoteConfigResponse> FetchAsync()
    {
        var warnings = new List<string>();
        if (url.Length > 0)
        {
            try
            {
                using var client = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
                client.Timeout = timeout;
                client.MaxResponseContentBufferSize = SafeFile.DefaultMaxBytes;
                using HttpResponseMessage answer = await client.GetAsync(url).ConfigureAwait(false);
                if (!answer.IsSuccessStatusCode)
                    throw new HttpRequestException($"HTTP {(int)answer.StatusCode} {answer.ReasonPhrase}");
                string body = await answer.Content.ReadAsStringAsync().ConfigureAwait(false);
                return new RemoteConfigResponse(RemoteConfig.Parse(body), RemoteConfigSource.Remote, warnings);
            }
            catch (TaskCanceledException)
            {
                warnings.Add($"Remote configuration from {url} timed out after {timeout.TotalSeconds:0.###} s.");
            }
            catch (Exception e) when (e is HttpRequestException or JsonException or InvalidOperationException or IOException)
            {
                warnings.Add($"Remote configuration from {url} could not be used: {e.Message}");
            }
        }

        return ReadLocal(warnings);
    }

    private RemoteConfigResponse ReadLocal(List<string> warnings)
    {
        if (fallbackPath.Length > 0)
        {
            // Bounded and regular files only: a device or a pipe in its place must not fill memory or hang.
            FileRead read = SafeFile.ReadText(fallbackPath);
            if (read.Status == FileReadStatus.Read)
            {
                try
                {
                    return new RemoteConfigResponse(RemoteConfig.Parse(read.Text), RemoteConfigSource.LocalFile, warnings);
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException)
                {
                    warnings.Add($"Local configuration {fallbackPath} could not be used: {e.Message}");
                }
            }
            else if (read.Status != FileReadStatus.Missing)
            {
                warnings.Add($"Local configuration {fallbackPath} could not be used: it {read.Problem}.");
            }
        }

        return new RemoteConfigResponse(RemoteConfig.Empty, RemoteConfigSource.Defaults, warnings);
    }
}
