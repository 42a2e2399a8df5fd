/*
 * Turns an account into a signed token and a presented token back into an account id and token
 * version. Issue and ValidateAsync share one key, issuer, audience and clock, so a token is
 * accepted only by a service set up with the same key. No token is stored: the version is merely
 * reported, and the caller has to compare it with the account's current one for a logout to take
 * effect.
 */
using System.Globalization;
using System.Security.Claims;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Server.Accounts;

/// <summary>Issues and checks the login tokens: HMAC-SHA256 JWTs naming the account and its token version, with an expiry.</summary>
public sealed class TokenService
{
    /// <summary>
    /// Issuer and audience are written into each token and demanded on validation, so changing
    /// either one invalidates the tokens already handed out.
    /// </summary>
    public const string Issuer = "rts-game-server";
    public const string Audience = "rts-game";
    private const string VersionClaim = "ver";

    /// <summary>
    /// Claim names stay as they are in the token; ValidateAsync looks up "sub" by that short name.
    /// </summary>
    private readonly JsonWebTokenHandler _handler = new() { MapInboundClaims = false };
    private readonly SigningCredentials _credentials;
    private readonly TokenValidationParameters _validation;
    private readonly TimeSpan _lifetime;
    private readonly TimeProvider _time;

    public TokenService(byte[] key, TimeSpan lifetime, TimeProvider time)
    {
        var securityKey = new SymmetricSecurityKey(key);
        _credentials = new SigningCredentials(securityKey, SecurityAlgorithms.HmacSha256);
        _lifetime = lifetime;
        _time = time;
        // Pinning the algorithm refuses tokens whose header names another one. The custom
        // LifetimeValidator replaces the library's own time check, so IsInLifetime has to apply
        // ClockSkew and refuse a missing expiry itself.
        _validation = new TokenValidationParameters
        {
            ValidIssuer = Issuer,
            ValidAudience = Audience,
            IssuerSigningKey = securityKey,
            ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
            ValidateLifetime = true,
            RequireExpirationTime = true,
            ClockSkew = TimeSpan.FromSeconds(30),
            LifetimeValidator = (notBefore, expires, _, _) => IsInLifetime(notBefore, expires),
        };
    }

    public string Issue(Account account)
    {
        // Read once, so that issue time, start and expiry all rest on the same instant.
        var now = _time.GetUtcNow().UtcDateTime;
        return _handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = Audience,
            IssuedAt = now,
            NotBefore = now,
            Expires = now + _lifetime,
            SigningCredentials = _credentials,
            Claims = new Dictionary<string, object>
            {
                [JwtRegisteredClaimNames.Sub] = account.Id.ToString(CultureInfo.InvariantCulture),
                [JwtRegisteredClaimNames.Name] = account.Name,
                [VersionClaim] = account.TokenVersion,
            },
        });
    }

    /// <summary>The account id and token version a valid token names; null for anything else.</summary>
    public async Task<(long Id, int Version)?> ValidateAsync(string? token)
    {
        // The length limit is checked first, so an oversized string costs no parsing or signature
        // work.
        if (string.IsNullOrEmpty(token) || token.Length > 4096) return null;
        var result = await _handler.ValidateTokenAsync(token, _validation);
        if (!result.IsValid) return null;
        // NumberStyles.None takes digits only: "42" passes, while "-42", "+42" and " 42" give
        // null.
        if (!result.Claims.TryGetValue(JwtRegisteredClaimNames.Sub, out var sub)
            || !long.TryParse(sub?.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out long id)) return null;
        // The version is written as a number and its type after parsing is left open, so it goes
        // through text before being read as an int.
        if (!result.Claims.TryGetValue(VersionClaim, out var ver)
            || !int.TryParse(Convert.ToString(ver, CultureInfo.InvariantCulture), NumberStyles.None, CultureInfo.InvariantCulture, out int version)) return null;
        return (id, version);
    }

    // Checked against our own clock so tests can move time.
    private bool IsInLifetime(DateTime? notBefore, DateTime? expires)
    {
        // With a skew of 30 seconds, a token expiring at 12:00:00 is still good at 12:00:29 and
        // refused at 12:00:30; one starting at 12:00:00 is accepted from 11:59:30.
        var now = _time.GetUtcNow().UtcDateTime;
        var skew = _validation.ClockSkew;
        if (expires == null || now - skew >= expires.Value) return false;
        return notBefore == null || now + skew >= notBefore.Value;
    }
}
