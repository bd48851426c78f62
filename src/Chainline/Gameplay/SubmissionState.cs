namespace Chainline.Gameplay;

/// <summary>Where a finished game's score stands with the online leaderboard, as the results screen tells it.</summary>
public enum SubmissionState
{
    /// <summary>Not sent yet: the name prompt is open or the request is on its way.</summary>
    SENDING,
    SENT,

    /// <summary>The service could not be reached; the score waits in the queue and is sent later.</summary>
    QUEUED,
    NOT_CONFIGURED,

    /// <summary>The service answered and refused the entry.</summary>
    REFUSED,

    /// <summary>The name prompt was closed without a name: nothing went online.</summary>
    NOT_SENT,

    /// <summary>A daily challenge played again the same day: practice, not submitted.</summary>
    PRACTICE,

    /// <summary>A recorded game being watched: it was played before, and nothing is sent.</summary>
    REPLAY,
}
