namespace Pebblewood.Game.Data;

/// <summary>Keys of the remote-configuration document that the game reads. Keys are case-sensitive.</summary>
public static class Config
{
    /// <summary>Remote parameter whose text is the whole document.</summary>
    public static readonly string CONFIG_REWARD = "config_reward";
    /// <summary>Bool of the remote side; reported after each fetch, then cleared in both documents.</summary>
    public static readonly string IS_CONFIG = "is_config_ad";
    /// <summary>Bool: replaying a lost race needs a rewarded video.</summary>
    public static readonly string REPLAY_RUNNING = "config_replay_running_ad";
    /// <summary>Bool: the player's copy follows the remote document at every refresh.</summary>
    public static readonly string IS_FORCE_CHANGE = "is_force_change";
}
