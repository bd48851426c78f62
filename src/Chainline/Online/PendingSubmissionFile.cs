namespace Chainline.Online;

/// <summary>The queue file: pending submissions, oldest first.</summary>
public sealed class PendingSubmissionFile
{
    public int version = 1;

    public List<PendingSubmission> pending = [];
}
