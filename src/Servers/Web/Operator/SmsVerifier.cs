using System.Globalization;
using System.Security.Cryptography;
using Hwatu.Servers.Store;
using Microsoft.Extensions.Logging;

namespace Hwatu.Servers.Web.Operator;

/// <summary>A text message that would have gone to a phone.</summary>
public sealed record SmsMessage(string Phone, string Code, DateTimeOffset SentAt, DateTimeOffset ExpiresAt);

public enum SmsSendOutcome { Sent, TooManyRequests }

/// <summary>Verdicts of a code check; the numbers are the "type" the client reads (1 passes).</summary>
public enum SmsCheckOutcome { Verified = 1, WrongCode = 2, Expired = 3, TooManyTries = 4 }

/// <summary>
/// Phone verification for sign-up. Codes are never sent anywhere: they land in a loopback outbox, never
/// in a log. A code expires, is single-use and allows a few tries; a passed check yields a one-time
/// proof ("encode") that the sign-up must present with the same number.
/// </summary>
public sealed class SmsVerifier(WebApiSettings settings, TimeProvider clock, ILogger logger)
{
    private const int OutboxCapacity = 100;

    private sealed class Pending(string phone, string code, DateTimeOffset expiresAt)
    {
        public string Phone { get; } = phone;
        public string Code { get; } = code;
        public DateTimeOffset ExpiresAt { get; } = expiresAt;
        public int Tries { get; set; }
    }

    private readonly Lock _gate = new();
    private readonly Dictionary<int, Pending> _pending = [];
    private readonly Dictionary<string, (string Phone, DateTimeOffset ExpiresAt)> _proofs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<DateTimeOffset>> _sends = new(StringComparer.Ordinal);
    private readonly LinkedList<SmsMessage> _outbox = new();

    public (SmsSendOutcome Outcome, int AuthKey) RequestCode(string phone)
    {
        var now = clock.GetUtcNow();
        lock (_gate)
        {
            DropExpired(now);
            var sends = _sends.TryGetValue(phone, out var list) ? list : _sends[phone] = [];
            sends.RemoveAll(sentAt => sentAt <= now - settings.SmsSendWindow);
            if (sends.Count >= settings.SmsMaxSendsPerNumber) return (SmsSendOutcome.TooManyRequests, 0);
            sends.Add(now);

            int authKey;
            do authKey = RandomNumberGenerator.GetInt32(1, int.MaxValue);
            while (_pending.ContainsKey(authKey));
            var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);
            var expiresAt = now + settings.SmsCodeLifetime;
            _pending[authKey] = new Pending(phone, code, expiresAt);

            _outbox.AddFirst(new SmsMessage(phone, code, now, expiresAt));
            while (_outbox.Count > OutboxCapacity) _outbox.RemoveLast();
            // The code and the number are a member's secret and personal record: the log says only that one went out.
            logger.LogInformation("SMS outbox: a verification code was queued (valid until {ExpiresAt:HH:mm:ss} UTC); read it at /dev/sms-outbox",
                expiresAt);
            return (SmsSendOutcome.Sent, authKey);
        }
    }

    /// <summary>Checks the whole triple; a pass consumes the code and returns the proof.</summary>
    public (SmsCheckOutcome Outcome, string? Proof) Check(string code, int authKey, string phone)
    {
        var now = clock.GetUtcNow();
        lock (_gate)
        {
            if (!_pending.TryGetValue(authKey, out var pending) || pending.Phone != phone)
                return (SmsCheckOutcome.WrongCode, null);
            if (pending.ExpiresAt <= now)
            {
                _pending.Remove(authKey);
                return (SmsCheckOutcome.Expired, null);
            }
            if (pending.Tries >= settings.SmsMaxChecksPerCode) return (SmsCheckOutcome.TooManyTries, null);
            pending.Tries++;
            if (!CryptographicOperations.FixedTimeEquals(
                    System.Text.Encoding.ASCII.GetBytes(pending.Code), System.Text.Encoding.ASCII.GetBytes(code)))
            {
                if (pending.Tries >= settings.SmsMaxChecksPerCode) _pending.Remove(authKey);
                return (pending.Tries >= settings.SmsMaxChecksPerCode ? SmsCheckOutcome.TooManyTries : SmsCheckOutcome.WrongCode, null);
            }
            _pending.Remove(authKey);
            var proof = SecretTokens.NewHex(16);
            _proofs[proof] = (phone, now + settings.SmsProofLifetime);
            return (SmsCheckOutcome.Verified, proof);
        }
    }

    /// <summary>Takes a proof for this number out of circulation; false when it is unknown, expired or for another number.</summary>
    public bool TryTakeProof(string proof, string phone)
    {
        var now = clock.GetUtcNow();
        lock (_gate)
        {
            if (!_proofs.TryGetValue(proof, out var entry) || entry.Phone != phone || entry.ExpiresAt <= now) return false;
            _proofs.Remove(proof);
            return true;
        }
    }

    /// <summary>Puts back a proof whose sign-up failed after it was taken.</summary>
    public void ReturnProof(string proof, string phone)
    {
        lock (_gate) _proofs[proof] = (phone, clock.GetUtcNow() + settings.SmsProofLifetime);
    }

    /// <summary>The newest messages first, optionally for one number.</summary>
    public IReadOnlyList<SmsMessage> Outbox(string? phone = null)
    {
        lock (_gate) return _outbox.Where(message => phone is null || message.Phone == phone).ToList();
    }

    private void DropExpired(DateTimeOffset now)
    {
        foreach (var key in _pending.Where(pair => pair.Value.ExpiresAt <= now).Select(pair => pair.Key).ToList())
            _pending.Remove(key);
        foreach (var key in _proofs.Where(pair => pair.Value.ExpiresAt <= now).Select(pair => pair.Key).ToList())
            _proofs.Remove(key);
    }
}
