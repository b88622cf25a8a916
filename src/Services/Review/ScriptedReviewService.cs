// ScriptedReviewService: answers as a test says: each operation gives a chosen result after a chosen
// game time, or never. It counts how often it was asked.
namespace MixCrew.Services.Review;

public sealed class ScriptedReviewService : IReviewService
{
    /// <summary>Error of the request (NoError gives a ticket); null means the request never completes.</summary>
    public ReviewErrorCode? RequestAnswer { get; set; } = ReviewErrorCode.NoError;
    public float RequestDelay { get; set; }
    /// <summary>Error of the launch (NoError is success); null means the launch never completes.</summary>
    public ReviewErrorCode? LaunchAnswer { get; set; } = ReviewErrorCode.NoError;
    public float LaunchDelay { get; set; }

    public int Clients { get; private set; }
    public int Requests { get; private set; }
    public int Launches { get; private set; }

    public ReviewClient CreateClient()
    {
        Clients++;
        return new Client(this);
    }

    sealed class Client : ReviewClient
    {
        readonly ScriptedReviewService s;
        public Client(ScriptedReviewService s) { this.s = s; }

        public override ReviewOperation<ReviewTicket> RequestReviewFlow()
        {
            s.Requests++;
            var op = new ReviewOperation<ReviewTicket>();
            if (s.RequestAnswer is { } answer)
                After(s.RequestDelay, () => Finish(op, answer == ReviewErrorCode.NoError ? NewTicket() : null, answer));
            return op;
        }

        protected override void Launch(ReviewOperation<bool> op)
        {
            s.Launches++;
            if (s.LaunchAnswer is { } answer)
                After(s.LaunchDelay, () => Finish(op, answer == ReviewErrorCode.NoError, answer));
        }
    }

    static void After(float seconds, Action done) => ServiceHost.Get().After(seconds, done);
}
