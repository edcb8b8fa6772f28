using Keyfall.Engine;
using Keyfall.Engine.UI;

namespace Keyfall.Game.Gameplay;

/// <summary>The player's coin and star balances, stored in the preferences, with change listeners.</summary>
public sealed class CoinStarManager
{
    private static CoinStarManager? _instance;
    public static CoinStarManager Instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = new CoinStarManager();
                _instance.StartInit();
                EngineContext.Current.OnDispose += () => _instance = null;
            }
            return _instance;
        }
    }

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

/// <summary>Shows the coin balance in the text on its object.</summary>
public sealed class SetCoinNum : Component
{
    private Action<int>? _listener;

    protected override void Start()
    {
        _listener = Show;
        CoinStarManager.Instance.AddCoinCB(_listener);
        Show(CoinStarManager.Instance.CoinNum);
    }

    private void Show(int v)
    {
        var t = GameObject.GetComponent<Text>();
        if (t != null) t.Content = NumberText.Plain(v);
    }

    protected override void OnDestroy()
    {
        if (_listener != null) CoinStarManager.Instance.RemoveCoinCB(_listener);
    }
}

/// <summary>Shows the star balance in the text on its object.</summary>
public sealed class SetStarNum : Component
{
    private Action<int>? _listener;

    protected override void Start()
    {
        _listener = Show;
        CoinStarManager.Instance.AddStarCB(_listener);
        Show(CoinStarManager.Instance.StarNum);
    }

    private void Show(int v)
    {
        var t = GameObject.GetComponent<Text>();
        if (t != null) t.Content = NumberText.Plain(v);
    }

    protected override void OnDestroy()
    {
        if (_listener != null) CoinStarManager.Instance.RemoveStarCB(_listener);
    }
}
