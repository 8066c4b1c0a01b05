namespace Gemfall.Services;

/// <summary>The reward callback of a rewarded ad: <paramref name="success"/> is 1 when it was watched to the end, 0 when closed before.</summary>
public delegate void OnRewardedCompleted(int success);
