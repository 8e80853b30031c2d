namespace Net.Lobby;

/// <summary>A page of a lobby's list as viewed: which page (clamped to the last), how many match in all, and the page's sessions.</summary>
public sealed record LobbyPage(string Lobby, int Page, int PageCount, int TotalCount, IReadOnlyList<SessionInfo> Sessions);
