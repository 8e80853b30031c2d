namespace Net.Lobby;

/// <summary>What a <see cref="StoreNotice"/> says.</summary>
public enum StoreNoticeKind
{
    Put = 1,
    Remove = 2,
    Renew = 3,
    Gone = 4,
}
