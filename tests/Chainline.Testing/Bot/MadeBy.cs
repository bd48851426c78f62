using Chainline.Replays;

namespace Chainline.Testing.Bot;

/// <summary>
/// A played record as another device would have made it: bound to that device and started so that it
/// ended a little before its score reached the service, which is what a verifier asks of an upload.
/// </summary>
public static class MadeBy
{
    /// <param name="replay">The record as the bot played it.</param>
    /// <param name="uid">The device that made it.</param>
    /// <param name="arrives">When its score reaches the service.</param>
    /// <param name="marginSeconds">How long before that the game ended.</param>
    /// <param name="zoneOffsetMinutes">The player's UTC offset; none keeps the bot's.</param>
    public static Replay Device(Replay replay, string uid, DateTime arrives, double marginSeconds = 30, int? zoneOffsetMinutes = null)
    {
        ArgumentNullException.ThrowIfNull(replay);
        return replay with
        {
            start = replay.start with
            {
                device = ReplayStart.DeviceOf(uid),
                startedAt = arrives - TimeSpan.FromSeconds(replay.seconds + marginSeconds),
                zoneOffsetMinutes = zoneOffsetMinutes ?? replay.start.zoneOffsetMinutes,
            },
        };
    }
}
