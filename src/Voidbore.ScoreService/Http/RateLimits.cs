/*
 * Sets up token bucket rate limits for posts and gets, with a separate bucket for each client
 * budget key, and answers refused requests with a plain text 429. Each policy is registered under
 * its constant name only when its setting is enabled.
 */
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;

namespace Voidbore.ScoreService.Http;

internal static class RateLimits
{
    public const string PostPolicy = "post";
    public const string GetPolicy = "get";

    public static void Configure(RateLimiterOptions limiter, ScoreServiceOptions options)
    {
        // The default rejection is 503; a flood should hear 429 and when to come back.
        limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        limiter.OnRejected = (context, _) =>
        {
            int seconds = 1;
            // Rounded up, so that a wait of 1.2 s is announced as 2 and the client does not return
            // too early; without metadata the answer is 1.
            if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out TimeSpan retryAfter))
                seconds = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds));
            context.HttpContext.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return new ValueTask(ScoreEndpoints.Reject(
                context.HttpContext, StatusCodes.Status429TooManyRequests, $"too many requests; retry after {seconds} s"));
        };
        if (options.PostRateLimit.Enabled)
            AddBucketPolicy(limiter, PostPolicy, options.PostRateLimit);
        if (options.GetRateLimit.Enabled)
            AddBucketPolicy(limiter, GetPolicy, options.GetRateLimit);
    }

    private static void AddBucketPolicy(RateLimiterOptions limiter, string policy, RateLimitSetting setting)
    {
        // Tokens come in whole numbers, so the period is stretched to keep the exact rate: 90 per
        // minute gives 2 tokens every 1.33 s, and 30 per minute gives 1 token every 2 s.
        int tokensPerPeriod = Math.Max(1, (int)Math.Ceiling(setting.PerMinute / 60.0));
        var bucket = new TokenBucketRateLimiterOptions
        {
            TokenLimit = setting.Burst,
            TokensPerPeriod = tokensPerPeriod,
            ReplenishmentPeriod = TimeSpan.FromSeconds(60.0 * tokensPerPeriod / setting.PerMinute),
            QueueLimit = 0,
            AutoReplenishment = true,
        };
        // The options object is shared, but each key gets its own limiter and so its own tokens.
        limiter.AddPolicy<IPAddress>(policy, context => RateLimitPartition.GetTokenBucketLimiter(ClientAddress.BudgetKey(ClientAddress.Of(context)), _ => bucket));
    }
}
