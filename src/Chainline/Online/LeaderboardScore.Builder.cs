namespace Chainline.Online;

public sealed partial class LeaderboardScore
{
    /// <summary>Collects score, time and level, then makes an entry of this installation.</summary>
    public sealed class Builder
    {
        private int score;
        private float time;
        private int level;

        public Builder withScore(int value)
        {
            score = value;
            return this;
        }

        public Builder withTime(float value)
        {
            time = value;
            return this;
        }

        public Builder withLevel(int value)
        {
            level = value;
            return this;
        }

        /// <summary>
        /// The entry, stamped with this installation's identifier, model, the current second and the
        /// registered client's player name.
        /// </summary>
        public LeaderboardScore build()
        {
            OrnabyAPI api = OrnabyAPI.GetInstance();
            var entry = new LeaderboardScore
            {
                name = api.GetPlayerName(),
                score = score,
                time = time,
                level = level,
            };
            entry.FillFromDevice(api);
            return entry;
        }
    }
}
