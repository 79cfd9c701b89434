/*
 * Keeps member accounts in SQLite, from sign-up through nicknames, play limits and free chips to
 * deletion. Lookups run through _database.Read on a connection of their own. Changes run through
 * _database.Write, which holds a lock and one immediate transaction, so a check and the write that
 * depends on it see the same data. Returning an outcome commits and throwing rolls back, so
 * refusals are returned before anything is changed. Commands inside a change must be given its
 * transaction.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Hwatu.Servers.Store.Sqlite;

public sealed partial class SqliteGameStore
{
    /// <summary>
    /// ReadAccount reads these columns by position, 0 to 5, so the order here and the indexes there
    /// must change together.
    /// </summary>
    private const string AccountColumns = "member_id, email, password_hash, nickname, birth_date, play_limited_until";

    /// <summary>
    /// ExecuteScalar gives null when no row matches. The answer can be out of date by the time of
    /// sign-up, so CreateMember checks again.
    /// </summary>
    public bool EmailExists(string email) => _database.Read(connection =>
        connection.Command("SELECT 1 FROM members WHERE email = $email;")
            .With("$email", email).ExecuteScalar() is not null);

    public SignUpResult CreateMember(NewMember member)
    {
        ArgumentNullException.ThrowIfNull(member);
        return _database.Write((connection, transaction) =>
        {
            // Checked under the write lock, so of two simultaneous sign-ups with one email the
            // second finds the first's row and gets DuplicateEmail with id 0.
            if (connection.Command("SELECT 1 FROM members WHERE email = $email;", transaction)
                    .With("$email", member.Email).ExecuteScalar() is not null)
                return new SignUpResult(SignUpOutcome.DuplicateEmail, 0);

            // The generated nickname needs the member id, which exists only after the insert, so
            // the row first gets "~" and 16 random hex digits. $chips fills both chips and
            // highest_chips, so the best balance starts at the starting one.
            var memberId = (long)connection.Command(
                    """
                    INSERT INTO members (email, password_hash, nickname, real_name, birth_date, phone, sex,
                        zip_code, address, address_detail, marketing_agreed, email_agreed, sms_agreed, push_agreed,
                        chips, highest_chips, created_at)
                    VALUES ($email, $hash, $placeholder, $name, $birth, $phone, $sex,
                        $zip, $address, $detail, $marketing, $emailAgreed, $sms, $push,
                        $chips, $chips, $now)
                    RETURNING member_id;
                    """, transaction)
                .With("$email", member.Email)
                .With("$hash", member.PasswordHash)
                .With("$placeholder", "~" + SecretTokens.NewHex(8))
                .With("$name", member.RealName)
                .With("$birth", member.BirthDate.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture))
                .With("$phone", member.Phone)
                .With("$sex", member.Sex)
                .With("$zip", member.ZipCode)
                .With("$address", member.Address)
                .With("$detail", member.AddressDetail)
                .With("$marketing", member.MarketingAgreed)
                .With("$emailAgreed", member.EmailAgreed)
                .With("$sms", member.SmsAgreed)
                .With("$push", member.PushAgreed)
                .With("$chips", _options.StartingChips)
                .With("$now", NowMs)
                .ExecuteScalar()!;

            // Replaces the placeholder before the commit, so other connections never read it.
            connection.Command("UPDATE members SET nickname = $nick WHERE member_id = $member;", transaction)
                .With("$nick", FreeGeneratedNickname(connection, transaction, memberId))
                .With("$member", memberId)
                .ExecuteNonQuery();
            return new SignUpResult(SignUpOutcome.Created, memberId);
        });
    }

    /// <summary>"Player{id}", or with a random suffix when someone already chose that name.</summary>
    private static string FreeGeneratedNickname(SqliteConnection connection, SqliteTransaction transaction, long memberId)
    {
        var candidate = "Player" + memberId.ToString(CultureInfo.InvariantCulture);
        // Member 42 gets "Player42"; if that is taken, "Player42_" with four random hex digits,
        // drawn again until a free name turns up.
        while (connection.Command("SELECT 1 FROM members WHERE nickname = $nick;", transaction)
                   .With("$nick", candidate).ExecuteScalar() is not null)
            candidate = "Player" + memberId.ToString(CultureInfo.InvariantCulture) + "_" + SecretTokens.NewHex(2);
        return candidate;
    }

    public MemberAccount? FindAccountByEmail(string email) => _database.Read(connection =>
        ReadAccount(connection.Command($"SELECT {AccountColumns} FROM members WHERE email = $email;")
            .With("$email", email)));

    public MemberAccount? GetAccount(long memberId) => _database.Read(connection =>
        ReadAccount(connection.Command($"SELECT {AccountColumns} FROM members WHERE member_id = $member;")
            .With("$member", memberId)));

    /// <summary>
    /// Takes over the command and disposes it with the reader, so callers must not reuse it. No row
    /// gives null. The birth date must be in the yyyy-MM-dd form CreateMember writes, or ParseExact
    /// throws.
    /// </summary>
    private static MemberAccount? ReadAccount(SqliteCommand command)
    {
        using (command)
        using (var reader = command.ExecuteReader())
        {
            if (!reader.Read()) return null;
            return new MemberAccount(
                reader.GetInt64(0),
                reader.GetString(1),
                reader.GetString(2),
                reader.GetString(3),
                DateOnly.ParseExact(reader.GetString(4), "yyyy-MM-dd", CultureInfo.InvariantCulture),
                reader.IsDBNull(5) ? null : DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(5)));
        }
    }

    /// <summary>
    /// Passing a member's own id keeps that member's current name from counting as taken.
    /// </summary>
    public bool NicknameTaken(string nickname, long exceptMemberId = 0) => _database.Read(connection =>
        connection.Command("SELECT 1 FROM members WHERE nickname = $nick AND member_id <> $member;")
            .With("$nick", nickname).With("$member", exceptMemberId).ExecuteScalar() is not null);

    public NicknameOutcome ChangeNickname(long memberId, string nickname) => _database.Write((connection, transaction) =>
    {
        // Comes before the name check, so an unknown id is reported as UnknownMember even when the
        // nickname is also taken.
        if (connection.Command("SELECT 1 FROM members WHERE member_id = $member;", transaction)
                .With("$member", memberId).ExecuteScalar() is null)
            return NicknameOutcome.UnknownMember;
        // Leaves out the member's own row, so saving an unchanged nickname ends in Changed.
        if (connection.Command("SELECT 1 FROM members WHERE nickname = $nick AND member_id <> $member;", transaction)
                .With("$nick", nickname).With("$member", memberId).ExecuteScalar() is not null)
            return NicknameOutcome.Taken;
        connection.Command("UPDATE members SET nickname = $nick WHERE member_id = $member;", transaction)
            .With("$nick", nickname).With("$member", memberId).ExecuteNonQuery();
        return NicknameOutcome.Changed;
    });

    public bool SetPlayLimit(long memberId, DateTimeOffset until) => _database.Write((connection, transaction) =>
    {
        var updated = connection.Command(
                "UPDATE members SET play_limited_until = $until WHERE member_id = $member;", transaction)
            .With("$until", until.ToUnixTimeMilliseconds()).With("$member", memberId).ExecuteNonQuery();
        if (updated == 0) return false;
        // Shares the transaction with the limit, so the limit is never stored while the old tokens
        // and sessions remain.
        RevokeAll(connection, transaction, memberId);
        return true;
    });

    public bool DeleteMember(long memberId) => _database.Write((connection, transaction) =>
    {
        // The cascades remove the rest; the explicit revocation keeps that true even without them.
        RevokeAll(connection, transaction, memberId);
        // False when no such member existed, as no row is deleted.
        return connection.Command("DELETE FROM members WHERE member_id = $member;", transaction)
            .With("$member", memberId).ExecuteNonQuery() == 1;
    });

    /// <summary>
    /// Deletes within the caller's transaction, so the revocation stands or falls with the change
    /// around it. A member without tokens or sessions is no error.
    /// </summary>
    private static void RevokeAll(SqliteConnection connection, SqliteTransaction transaction, long memberId)
    {
        connection.Command("DELETE FROM member_tokens WHERE member_id = $member;", transaction)
            .With("$member", memberId).ExecuteNonQuery();
        connection.Command("DELETE FROM game_sessions WHERE member_id = $member;", transaction)
            .With("$member", memberId).ExecuteNonQuery();
    }

    public MemberProfile? GetProfile(long memberId)
    {
        // Taken once, so the daily and weekly keys come from the same day even if midnight passes
        // during the read.
        var today = Calendar.Today;
        return _database.Read(connection =>
        {
            MemberProfile? profile;
            using (var reader = connection.Command(
                           """
                           SELECT nickname, chips, highest_score, highest_chips, highest_reward, sum_of_rewards,
                                  sum_of_scores, wins, losses, draws
                           FROM members WHERE member_id = $member;
                           """)
                       .With("$member", memberId).ExecuteReader())
            {
                if (!reader.Read()) return null;
                // The zero bests only fill the constructor; the with expression below replaces
                // them.
                profile = new MemberProfile(memberId, reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2),
                    reader.GetInt64(3), reader.GetInt64(4), reader.GetInt64(5), reader.GetInt64(6),
                    reader.GetInt32(7), reader.GetInt32(8), reader.GetInt32(9), PeriodBests.Zero, PeriodBests.Zero);
            }
            // The prefixes "D" and "W" must match those used when period_bests is written, or the
            // bests read as zero.
            return profile with
            {
                Daily = ReadPeriod(connection, memberId, "D" + GameCalendar.DayKey(today)),
                Weekly = ReadPeriod(connection, memberId, "W" + GameCalendar.WeekKey(today)),
            };
        });
    }

    /// <summary>
    /// A period without a row gives zeros, not null.
    /// </summary>
    private static PeriodBests ReadPeriod(SqliteConnection connection, long memberId, string period)
    {
        using var reader = connection.Command(
                "SELECT highest_score, highest_chips, highest_reward FROM period_bests WHERE member_id = $member AND period = $period;")
            .With("$member", memberId).With("$period", period).ExecuteReader();
        return reader.Read() ? new PeriodBests(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2)) : PeriodBests.Zero;
    }

    public FreeChipsResult ClaimFreeChips(long memberId, long threshold, long amount, int dailyLimit)
    {
        // Fixed before waiting for the write lock, so a claim made just before midnight counts for
        // the day it was made.
        var day = GameCalendar.DayKey(Calendar.Today);
        return _database.Write((connection, transaction) =>
        {
            if (ReadChips(connection, transaction, memberId) is not { } chips)
                return new FreeChipsResult(FreeChipsOutcome.UnknownMember, 0);
            // Holding exactly the threshold still qualifies: with 1000, a balance of 1000 passes
            // and 1001 is refused.
            if (chips > threshold) return new FreeChipsResult(FreeChipsOutcome.TooManyChips, chips);
            // Without a row for the day the scalar is null, not a long, and counts as 0.
            var claims = connection.Command(
                    "SELECT claims FROM free_chip_claims WHERE member_id = $member AND day = $day;", transaction)
                .With("$member", memberId).With("$day", day).ExecuteScalar() is long count ? count : 0;
            // With a limit of 3, counts 0, 1 and 2 pass and 3 is refused.
            if (claims >= dailyLimit) return new FreeChipsResult(FreeChipsOutcome.DailyLimitReached, chips);

            // The day's first claim inserts 1; later ones conflict on member and day and add one.
            // The count commits together with the chips.
            connection.Command(
                    """
                    INSERT INTO free_chip_claims (member_id, day, claims) VALUES ($member, $day, 1)
                    ON CONFLICT (member_id, day) DO UPDATE SET claims = claims + 1;
                    """, transaction)
                .With("$member", memberId).With("$day", day).ExecuteNonQuery();
            var newChips = chips + amount;
            // The best only rises: 50 chips plus 100 makes 150, which replaces a best of 120 but
            // leaves one of 900. The daily and weekly bests are not touched here.
            connection.Command(
                    "UPDATE members SET chips = $chips, highest_chips = MAX(highest_chips, $chips) WHERE member_id = $member;",
                    transaction)
                .With("$chips", newChips).With("$member", memberId).ExecuteNonQuery();
            return new FreeChipsResult(FreeChipsOutcome.Granted, newChips);
        });
    }
}
