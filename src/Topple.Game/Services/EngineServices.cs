using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// The game's own services, carried by the engine beside its audio and analytics: set by the host at start-up
/// (or by a test), gone with the engine. Nothing of this is process-wide.
/// </summary>
public static class EngineServices
{
    extension(GameEngine engine)
    {
        /// <summary>The settings in force; the defaults until the host sets them.</summary>
        public GameSettings Settings
        {
            get => engine.GetService<GameSettings>() ?? GameSettings.Defaults;
            set => engine.SetService(value);
        }

        /// <summary>The remote configuration fetched at start-up; none when the host started no fetch.</summary>
        public RemoteConfigService? RemoteConfiguration
        {
            get => engine.GetService<RemoteConfigService>();
            set => engine.SetService(value);
        }

        /// <summary>Where the firings' replays go; one in memory only until the host sets one with a folder.</summary>
        public ReplayStore Replays
        {
            get
            {
                if (engine.GetService<ReplayStore>() is { } store)
                    return store;
                var memory = new ReplayStore(null);
                engine.SetService(memory);
                return memory;
            }

            set => engine.SetService(value);
        }

        /// <summary>Makes the advert network of adapters that were given none (hosts and tests choose the SDK).</summary>
        public Func<GameEngine, IAdNetwork>? AdNetworkFactory
        {
            get => engine.GetService<Func<GameEngine, IAdNetwork>>();
            set => engine.SetService(value);
        }

        /// <summary>Makes the probe of watchdogs that were given none (tests keep the game off the network).</summary>
        public Func<IReachabilityProbe>? ProbeFactory
        {
            get => engine.GetService<Func<IReachabilityProbe>>();
            set => engine.SetService(value);
        }
    }
}
