/*
 * Carries the outcome of social SDK requests as records, one sealed type per kind of result over a
 * shared base, so a contravariant ResultCallback<T> also accepts a handler written for any
 * SocialResult.
 */
namespace Platform.Sdk.Social;

/// <summary>What every SDK request reports: an error text (null on success), whether the user cancelled, the raw answer.</summary>
public abstract record SocialResult(string? Error, bool Cancelled, string RawResult);

/// <summary>A signed-in user's access token.</summary>
public sealed record AccessToken(string UserId, string TokenString, DateTime ExpiresAt, IReadOnlyList<string> Permissions);

/// <summary>
/// The parameters match inherited properties, so no new ones are generated; the values are only
/// passed to the base.
/// </summary>
public sealed record GraphRequestResult(string? Error, bool Cancelled, string RawResult) : SocialResult(Error, Cancelled, RawResult);

public sealed record AppLinkResult(string? Error, bool Cancelled, string RawResult, string? Url) : SocialResult(Error, Cancelled, RawResult);

/// <summary>
/// Nothing here ties the token to Error or Cancelled, so check it for null itself.
/// </summary>
public sealed record LoginResult(string? Error, bool Cancelled, string RawResult, AccessToken? AccessToken) : SocialResult(Error, Cancelled, RawResult);

public sealed record ShareResult(string? Error, bool Cancelled, string RawResult, string? PostId) : SocialResult(Error, Cancelled, RawResult);

/// <summary>
/// Record equality uses the list's own Equals: two results holding separate arrays with equal
/// entries are unequal.
/// </summary>
public sealed record AppRequestResult(string? Error, bool Cancelled, string RawResult, string? RequestId, IReadOnlyList<string> Recipients) : SocialResult(Error, Cancelled, RawResult);

public sealed record PaymentResult(string? Error, bool Cancelled, string RawResult, string? PaymentId) : SocialResult(Error, Cancelled, RawResult);

public sealed record AccessTokenRefreshResult(string? Error, bool Cancelled, string RawResult, AccessToken? AccessToken) : SocialResult(Error, Cancelled, RawResult);
