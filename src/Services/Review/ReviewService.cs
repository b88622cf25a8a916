// The store's in-app review service, our own stand-in. A client offers two awaitable operations:
// request a review flow (a ticket or an error code), then launch it with the ticket (success or an
// error code). Operations are yield-able from a task and complete on the main thread. The service
// never says whether the player actually left a review.

namespace MixCrew.Services.Review;

public enum ReviewErrorCode { NoError = 0, PlayStoreNotFound = 1, InvalidRequest = 2, ErrorRequestingFlow = 3, ErrorLaunchingFlow = 4, InvalidTicket = 5 }

/// <summary>Proof that a review flow was granted; good for one launch.</summary>
public sealed class ReviewTicket
{
    internal bool used;
    internal ReviewTicket() { }
}

/// <summary>An operation in flight: yield it from a task to wait for it.</summary>
public class ReviewOperation<T> : CustomYieldInstruction
{
    public bool IsDone { get; private set; }
    public ReviewErrorCode Error { get; private set; }
    public T? Result { get; private set; }

    public override bool keepWaiting => !IsDone;

    internal void Complete(T? result, ReviewErrorCode error)
    {
        if (IsDone) return;
        Result = result; Error = error; IsDone = true;
    }
}

/// <summary>Made anew for every review the game asks for.</summary>
public interface IReviewService
{
    ReviewClient CreateClient();
}

public abstract class ReviewClient
{
    public abstract ReviewOperation<ReviewTicket> RequestReviewFlow();

    /// <summary>Launches the flow; a ticket already used or from elsewhere fails with InvalidTicket.</summary>
    public ReviewOperation<bool> LaunchReviewFlow(ReviewTicket? ticket)
    {
        var op = new ReviewOperation<bool>();
        if (ticket == null || ticket.used) { op.Complete(false, ReviewErrorCode.InvalidTicket); return op; }
        ticket.used = true;
        Launch(op);
        return op;
    }

    protected abstract void Launch(ReviewOperation<bool> op);

    protected static ReviewTicket NewTicket() => new();
    protected static void Finish<T>(ReviewOperation<T> op, T? result, ReviewErrorCode error) => op.Complete(result, error);
}
