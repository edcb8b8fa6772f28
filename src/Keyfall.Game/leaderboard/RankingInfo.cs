namespace Keyfall.Game.Leaderboard;

/// <summary>One row of a board as the views hold it. Read from board texts by case-insensitive member names.</summary>
public sealed class RankingInfo
{
    public string? userId;
    public string head = "";
    public string country = "Aearth";
    public string? userName;
    public int totalPoint;
    public int weekPoint;
    public int monthPoint;
    public double percentage = 0.98f;
    public int ranking = 1000;
    public double selfranking = 1000;
    public bool isVip;

    public RankingInfo Clone() => (RankingInfo)MemberwiseClone();
}

public enum BoardType { All, Week, Month }
