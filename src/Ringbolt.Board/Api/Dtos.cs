namespace Ringbolt.Board.Api;

public sealed record RegisterRequest(string? Name);
public sealed record RegisterResponse(Guid PlayerId, string Token, string Name);
public sealed record RenameRequest(string? Name);
public sealed record PlayerResponse(Guid PlayerId, string Name);
public sealed record TicketRequest(string? Build);
/// <summary>A run ticket. The seed is a decimal string: it is a 64-bit number, more than a JSON number keeps exactly.</summary>
public sealed record TicketResponse(Guid Ticket, string Seed, string Build, DateTime IssuedAt, DateTime ExpiresAt);
/// <summary>An upload: the ticket, the replay file in base64, and the score the game showed (only compared with
/// what the replay produces, never ranked).</summary>
public sealed record UploadRequest(Guid? Ticket, string? Replay, int? ClaimedScore);
public sealed record SubmissionResponse(Guid SubmissionId, string State, string? Reason, int? Score, long? RunId, long? RankToday,
    long? RankWeek, long? RankAllTime);
public sealed record EntryResponse(long Rank, Guid PlayerId, string Name, int Score, DateTime AchievedAt, long RunId);
public sealed record BoardResponse(string Period, DateTime Since, IReadOnlyList<EntryResponse> Entries);
public sealed record AroundResponse(string Period, DateTime Since, long? Rank, IReadOnlyList<EntryResponse> Entries);
public sealed record HealthResponse(string Status, string Database, int Queue, int Workers, string Build);
