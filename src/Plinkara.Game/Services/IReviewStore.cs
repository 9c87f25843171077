namespace Plinkara.Game.Services;

/// <summary>How a review-flow request ended.</summary>
public enum ReviewErrorCode
{
    NoError,
    ErrorRequestingFlow,
    ErrorLaunchingFlow,
    StoreNotFound,
}

/// <summary>What the store hands back for launching its review dialogue.</summary>
public sealed class ReviewInfo
{
    public ReviewInfo(string token)
    {
        Token = token;
    }

    /// <summary>The store's own handle on this request.</summary>
    public string Token { get; }
}

public readonly record struct ReviewFlowResult(ReviewErrorCode Error, ReviewInfo? Info);

/// <summary>The store's in-app review service: it makes a client per request.</summary>
public interface IReviewStore
{
    IReviewClient CreateClient();
}

/// <summary>One review request: ask for the flow, then launch it with what the request returned.
/// Whether the store actually shows its dialogue is the store's decision; the game learns nothing
/// of the player's answer.</summary>
public interface IReviewClient
{
    Task<ReviewFlowResult> RequestReviewFlowAsync();

    Task LaunchReviewFlowAsync(ReviewInfo info);
}
