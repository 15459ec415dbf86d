using System.Security.Cryptography;
using Orleans.Concurrency;

namespace Hullabrig.Services.Backend;

/// <summary>One device asking for a match: who it is and what it is called.</summary>
[GenerateSerializer, Immutable]
public sealed record MatchSeeker([property: Id(0)] string playerId, [property: Id(1)] string displayName);

[GenerateSerializer, Immutable]
public sealed record MatchParticipant([property: Id(0)] string playerId, [property: Id(1)] string displayName, [property: Id(2)] int peerId);

/// <summary>What one participant is told: the match, its relay, every participant so far and its own access token.</summary>
[GenerateSerializer, Immutable]
public sealed record MatchFound(
    [property: Id(0)] string matchId,
    [property: Id(1)] string relayHost,
    [property: Id(2)] int relayPort,
    [property: Id(3)] string accessToken,
    [property: Id(4)] MatchParticipant[] participants);

public enum SearchEnd { Found, NotFound, Withdrawn }

/// <summary>How one search ended; <see cref="found"/> only when it found a match.</summary>
[GenerateSerializer, Immutable]
public sealed record SearchOutcome([property: Id(0)] SearchEnd end, [property: Id(1)] MatchFound? found);

/// <summary>How matches are gathered; the same on every node of a cluster.</summary>
public sealed class MatchRules
{
    public const int MinPlayers = 2;
    public const int MaxPlayers = 4;

    /// <summary>Once two devices wait, how long more may still come before the match is made.</summary>
    public TimeSpan gatherDelay = TimeSpan.FromSeconds(2);

    /// <summary>How long a search waits before it is told there is no match; never near zero, or searches would spin.</summary>
    public TimeSpan searchTimeout = TimeSpan.FromSeconds(20);

    public static MatchRules From(IConfiguration config)
    {
        static TimeSpan Seconds(string? text, double fallback, double least)
            => TimeSpan.FromSeconds(Math.Max(least, double.TryParse(text, System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : fallback));
        return new MatchRules
        {
            gatherDelay = Seconds(config["Matchmaking:GatherSeconds"], 2, 0.05),
            searchTimeout = Seconds(config["Matchmaking:SearchSeconds"], 20, 1),
        };
    }
}

/// <summary>
/// The searches of one team key (the grain's key is a digest of the key, never the key itself). One activation
/// in the whole cluster, so each match is formed once and a device in it is never put in another by the same
/// search. Calls interleave only at awaits, so the waiting list changes in one place at a time.
/// </summary>
public interface IMatchmakingGrain : IGrainWithStringKey
{
    /// <summary>Ends when the device is matched, when the search times out, or when it is withdrawn.</summary>
    Task<SearchOutcome> Search(MatchSeeker seeker);

    /// <summary>Withdraws the device's search; a host that withdraws closes its match to late arrivals.</summary>
    Task Cancel(string playerId);
}

[Reentrant]
public sealed class MatchmakingGrain : Grain, IMatchmakingGrain
{
    sealed class Ticket
    {
        public required MatchSeeker seeker;
        public readonly TaskCompletionSource<SearchOutcome> outcome = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    readonly MatchRules rules;
    readonly List<Ticket> waiting = new();
    bool gathering;

    // The match whose host still has its request open: devices arriving now join it while it has room.
    string? openMatchId;
    string? openMatchHost;

    public MatchmakingGrain(MatchRules rules) { this.rules = rules; }

    public async Task<SearchOutcome> Search(MatchSeeker seeker)
    {
        // A device searches once at a time: its newer request takes the older one's place.
        foreach (var old in waiting.Where(t => t.seeker.playerId == seeker.playerId).ToList()) Withdraw(old);

        if (openMatchId != null && openMatchHost != seeker.playerId)
        {
            var late = await GrainFactory.GetGrain<IMatchGrain>(openMatchId).Join(seeker);
            if (late != null) return new SearchOutcome(SearchEnd.Found, late);
            openMatchId = openMatchHost = null;   // full: nobody else joins it
        }

        var ticket = new Ticket { seeker = seeker };
        waiting.Add(ticket);
        if (waiting.Count >= MatchRules.MaxPlayers) await FormMatch();
        else if (waiting.Count >= MatchRules.MinPlayers && !gathering) _ = GatherThenForm();

        var timeout = Task.Delay(rules.searchTimeout);
        if (await Task.WhenAny(ticket.outcome.Task, timeout) == timeout && waiting.Remove(ticket))
            ticket.outcome.TrySetResult(new SearchOutcome(SearchEnd.NotFound, null));
        return await ticket.outcome.Task;
    }

    public Task Cancel(string playerId)
    {
        foreach (var t in waiting.Where(t => t.seeker.playerId == playerId).ToList()) Withdraw(t);
        if (openMatchHost == playerId) openMatchId = openMatchHost = null;
        return Task.CompletedTask;
    }

    void Withdraw(Ticket t)
    {
        waiting.Remove(t);
        t.outcome.TrySetResult(new SearchOutcome(SearchEnd.Withdrawn, null));
    }

    async Task GatherThenForm()
    {
        gathering = true;
        try
        {
            await Task.Delay(rules.gatherDelay);
            if (waiting.Count >= MatchRules.MinPlayers) await FormMatch();
        }
        finally { gathering = false; }
    }

    async Task FormMatch()
    {
        var tickets = waiting.Take(MatchRules.MaxPlayers).ToList();
        foreach (var t in tickets) waiting.Remove(t);
        string matchId = NewMatchId();
        var seats = await GrainFactory.GetGrain<IMatchGrain>(matchId).Create(tickets.Select(t => t.seeker).ToArray());
        for (int i = 0; i < tickets.Count; i++) tickets[i].outcome.TrySetResult(new SearchOutcome(SearchEnd.Found, seats[i]));
        if (tickets.Count < MatchRules.MaxPlayers)
        {
            openMatchId = matchId;
            openMatchHost = tickets[0].seeker.playerId;
        }
        else openMatchId = openMatchHost = null;
        if (waiting.Count >= MatchRules.MinPlayers && !gathering) _ = GatherThenForm();
    }

    static string NewMatchId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();
}

/// <summary>
/// One match: its participants, their relay peer ids (from 1, in the order they were matched) and their access
/// tokens. It lives on one node, and that node's relay carries the match: the seats are handed to it here.
/// </summary>
public interface IMatchGrain : IGrainWithStringKey
{
    /// <summary>Seats the first participants; one answer per participant, in order.</summary>
    Task<MatchFound[]> Create(MatchSeeker[] seekers);

    /// <summary>Seats one more participant, or none when the match is full.</summary>
    Task<MatchFound?> Join(MatchSeeker seeker);
}

public sealed class MatchGrain : Grain, IMatchGrain
{
    readonly RelayServer relay;
    readonly List<MatchParticipant> participants = new();

    public MatchGrain(RelayServer relay) { this.relay = relay; }

    public override Task OnActivateAsync(CancellationToken token)
    {
        // A match is short; it must not go while its players still play.
        DelayDeactivation(TimeSpan.FromHours(6));
        return Task.CompletedTask;
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken token)
    {
        relay.ForgetMatch(this.GetPrimaryKeyString());
        return Task.CompletedTask;
    }

    public Task<MatchFound[]> Create(MatchSeeker[] seekers)
    {
        var tokens = seekers.Select(Seat).ToList();
        return Task.FromResult(tokens.Select(Found).ToArray());
    }

    public Task<MatchFound?> Join(MatchSeeker seeker)
    {
        if (participants.Count >= MatchRules.MaxPlayers || participants.Any(p => p.playerId == seeker.playerId))
            return Task.FromResult<MatchFound?>(null);
        return Task.FromResult<MatchFound?>(Found(Seat(seeker)));
    }

    (string token, int peerId) Seat(MatchSeeker seeker)
    {
        int peerId = participants.Count + 1;
        participants.Add(new MatchParticipant(seeker.playerId, seeker.displayName, peerId));
        string matchId = this.GetPrimaryKeyString();
        string token = RelayServer.NewAccessToken(matchId);
        relay.AdmitSeat(matchId, peerId, token);
        return (token, peerId);
    }

    MatchFound Found((string token, int peerId) seat)
        => new(this.GetPrimaryKeyString(), relay.PublicHost, relay.PortFor(this.GetPrimaryKeyString()), seat.token, participants.ToArray());
}
