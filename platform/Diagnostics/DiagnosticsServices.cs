namespace Quorbel.Diagnostics;

/// <summary>Result of the crash reporter's dependency check; <see cref="Available"/> means all are there.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}

/// <summary>The crash-reporting SDK.</summary>
public interface ICrashReporting
{
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
    /// <summary>The SDK's application object, created on first access; from then on crashes are recorded.</summary>
    object DefaultInstance { get; }
}

public enum ReviewErrorCode
{
    NoError,
    PlayStoreNotFound,
    InvalidRequest,
    InternalError,
    ErrorUnknown,
}

/// <summary>An operation of the review API; pollable by coroutines.</summary>
public interface IReviewOperation : Engine.IAsyncOperation
{
    ReviewErrorCode Error { get; }
}

public interface IReviewOperation<out T> : IReviewOperation
{
    T? Result { get; }
}

public sealed class ReviewInfo
{
}

public interface IReviewClient
{
    IReviewOperation<ReviewInfo> RequestReviewFlow();
    IReviewOperation LaunchReviewFlow(ReviewInfo info);
}

/// <summary>The store's in-app review API.</summary>
public interface IReviewApi
{
    IReviewClient CreateClient();
}
