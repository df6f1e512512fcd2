using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;

namespace Vosk;

/// <summary>The root of "gameconfig.json": the channel entries, and the pick of the current channel.</summary>
public sealed class GameConfigs
{
    internal static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public List<ChannelConfig> configs = new();

    private readonly Dictionary<string, ChannelConfig> _byChannel = new(StringComparer.Ordinal);

    private sealed class State
    {
        public ChannelConfig? channelCfg;
        public readonly ChannelConfig builtIn = new();
    }

    private static State S => HostState.Of<State>();

    /// <summary>
    /// The configuration in force: the cached pick; else the pick made now when the file has been loaded; else the
    /// built-in default (logged, not cached). Reading it creates the shell's controller.
    /// </summary>
    public static ChannelConfig channelConfig
    {
        get
        {
            var s = S;
            if (s.channelCfg is not null) return s.channelCfg;
            var loaded = GameCtrl.inst.gameConfig;
            if (loaded is not null) return loaded.GetConfigOfChannel();
            Log.Debug("@@@@@@@ use default config: " + JsonSerializer.Serialize(s.builtIn, Json));
            return s.builtIn;
        }
    }

    /// <summary>The built-in default channel configuration.</summary>
    public static ChannelConfig BuiltInDefault => S.builtIn;

    /// <summary>The entry named "def", else the built-in default.</summary>
    public ChannelConfig defaultChannelConfig
    {
        get
        {
            Fill();
            return _byChannel.TryGetValue("def", out var d) ? d : S.builtIn;
        }
    }

    /// <summary>Makes and caches the pick: the SDK channel's entry, else "def", else the built-in default.</summary>
    public ChannelConfig GetConfigOfChannel()
    {
        var s = S;
        if (s.channelCfg is not null) return s.channelCfg;
        Fill();
        string channel = "";
        try { channel = Platform.GetChannel(); }
        catch (Exception e) { Log.Warn($"channel unknown ({e.Message}); using the fallback entry"); }
        var pick = channel.Length > 0 && _byChannel.TryGetValue(channel, out var c) ? c : defaultChannelConfig;
        s.channelCfg = pick;
        Log.Debug("@@@@@@@ set current config: channel " + channel + " config : " + JsonSerializer.Serialize(pick, Json));
        return pick;
    }

    private void Fill()
    {
        if (_byChannel.Count > 0 || configs.Count == 0) return;
        foreach (var entry in configs)
        {
            if (entry is null || string.IsNullOrWhiteSpace(entry.channel)) continue;
            _byChannel[entry.channel] = entry; // a later entry of the same name wins
        }
    }
}
