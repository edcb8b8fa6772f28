using Keyfall.Engine;
using Keyfall.Engine.UI;

namespace Keyfall.Game.Gameplay;

/// <summary>The player's coin and star balances, stored in the preferences, with change listeners.</summary>
public sealed class CoinStarManager
{
    /// <summary>The balances of the running game, loaded on first use (the launch asks first).</summary>
    public static CoinStarManager Instance => Held.Ensure(() =>
    {
        var m = new CoinStarManager();
        m.StartInit();
        return m;
    });

    private int _coin, _star;
    private readonly List<Action<int>> _coinListeners = new();
    private readonly List<Action<int>> _starListeners = new();

    public void StartInit()
    {
        _coin = Prefs.GetInt("coinNum", 200);
        _star = Prefs.GetInt("starNum", 0);
    }

    public int CoinNum
    {
        get => _coin;
        set
        {
            _coin = value;
            Prefs.SetInt("coinNum", value);
            Prefs.Save();
            foreach (var l in _coinListeners.ToArray()) l(value);
        }
    }

    public int StarNum
    {
        get => _star;
        set
        {
            _star = value;
            Prefs.SetInt("starNum", value);
            Prefs.Save();
            foreach (var l in _starListeners.ToArray()) l(value);
        }
    }

    public void AddCoinCB(Action<int> listener)
    {
        if (!_coinListeners.Contains(listener)) _coinListeners.Add(listener);
    }

    public void AddStarCB(Action<int> listener)
    {
        if (!_starListeners.Contains(listener)) _starListeners.Add(listener);
    }

    public void RemoveCoinCB(Action<int> listener) => _coinListeners.Remove(listener);
    public void RemoveStarCB(Action<int> listener) => _starListeners.Remove(listener);
}

/// <summary>Shows one balance of <see cref="CoinStarManager"/> in the text on its object and follows its changes.</summary>
public abstract class BalanceText : Component
{
    private Action<int>? _listener;

    protected abstract int Current { get; }
    protected abstract void Subscribe(Action<int> listener);
    protected abstract void Unsubscribe(Action<int> listener);

    protected override void Start()
    {
        _listener = Show;
        Subscribe(_listener);
        Show(Current);
    }

    private void Show(int v)
    {
        var t = GameObject.GetComponent<Text>();
        if (t != null) t.Content = NumberText.Plain(v);
    }

    protected override void OnDestroy()
    {
        if (_listener != null) Unsubscribe(_listener);
    }
}

/// <summary>Shows the coin balance in the text on its object.</summary>
public sealed class SetCoinNum : BalanceText
{
    protected override int Current => CoinStarManager.Instance.CoinNum;
    protected override void Subscribe(Action<int> listener) => CoinStarManager.Instance.AddCoinCB(listener);
    protected override void Unsubscribe(Action<int> listener) => CoinStarManager.Instance.RemoveCoinCB(listener);
}

/// <summary>Shows the star balance in the text on its object.</summary>
public sealed class SetStarNum : BalanceText
{
    protected override int Current => CoinStarManager.Instance.StarNum;
    protected override void Subscribe(Action<int> listener) => CoinStarManager.Instance.AddStarCB(listener);
    protected override void Unsubscribe(Action<int> listener) => CoinStarManager.Instance.RemoveStarCB(listener);
}
