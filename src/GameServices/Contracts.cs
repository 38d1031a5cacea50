namespace GameServices;

// The JSON bodies of the service's API, shared by the service and the game's client.

/// <summary>Body of POST /v1/players (make a device account) and PUT /v1/players/me (change the profile).</summary>
public sealed record ProfileRequest(string? Name, string? Country);

/// <summary>Answer to POST /v1/players: the account and its token (the only time the token is sent).</summary>
public sealed record NewAccountResponse(string Token, string Name, string Country);

/// <summary>Answer to POST /v1/session and PUT /v1/players/me: the account a token belongs to.</summary>
public sealed record ProfileResponse(string Name, string Country);

/// <summary>Body of POST /v1/boards/{board}/scores.</summary>
public sealed record ScoreRequest(long Score);

/// <summary>Answer to a submission: the best the board keeps and whether this score became it.</summary>
public sealed record ScoreResponse(long Best, bool Raised);

/// <summary>One line of a board as sent.</summary>
public sealed record RowResponse(long Rank, string Name, string Country, long Score, bool Me);

/// <summary>Answer to GET /v1/boards/{board}/top: the best rows, of one country's players when asked.</summary>
public sealed record TopResponse(string Board, string? Country, IReadOnlyList<RowResponse> Rows);

/// <summary>Answer to GET /v1/boards/{board}/me: the player's rank (none without a score) and the rows around it.</summary>
public sealed record AroundResponse(string Board, string? Country, long? Rank, long? Score, IReadOnlyList<RowResponse> Rows);

/// <summary>Answer to an error: what was wrong, in words.</summary>
public sealed record ErrorResponse(string Error);

/// <summary>Answer to GET /health.</summary>
public sealed record HealthResponse(string Status, string Storage);
