using DepotShift.Game.Frontend;
using DepotShift.Platform.Characters;
using DepotShift.Platform.Core;
using DepotShift.Platform.UI;

namespace DepotShift.Game.Promo;

/// <summary>
/// A rotating set of icons, one per promoted title: the children of this object, each with a button, whose object
/// name is the address a click opens (only http(s) addresses open). One icon at a time is shown, a new one drawn at
/// random every <see cref="waitTime"/> seconds (the first stays <see cref="delay"/> seconds longer).
/// </summary>
public sealed class SetRandomGameIcons : Behaviour
{

    /// <summary>Seconds each icon stays.</summary>
    public float waitTime = 5f;

    /// <summary>Extra seconds for the first icon.</summary>
    public int delay;

    /// <summary>The animator on this object, fired on every change.</summary>
    public Animator? m_anim;

    /// <summary>Index of the icon on show.</summary>
    public int randomNum;

    private readonly List<(Button Button, Action Click)> _handlers = new();

    protected override void OnCreated() => m_anim = GetComponent<Animator>();

    protected override void OnEnabled()
    {
        for (int i = 0; i < Object.ChildCount; i++)
        {
            SceneObject icon = Object.GetChild(i);
            Button? button = icon.GetComponent<Button>();
            if (button != null)
            {
                Action click = () => openURL(icon.Name);
                button.onClick.AddListener(click);
                _handlers.Add((button, click));
            }
        }

        StartRoutine(ChangeIcons());
    }

    protected override void OnDisabled()
    {
        foreach ((Button button, Action click) in _handlers)
        {
            button.onClick.RemoveListener(click);
        }

        _handlers.Clear();
    }

    public IEnumerator<Wait> ChangeIcons()
    {
        ShowRandomIcons();
        yield return Wait.Seconds(waitTime + delay);
        while (true)
        {
            ShowRandomIcons();
            yield return Wait.Seconds(waitTime);
        }
    }

    public void ShowRandomIcons()
    {
        int count = Object.ChildCount;
        if (count == 0)
        {
            return;
        }

        randomNum = Engine.Random.Next(count);
        DisableIcons();
        Object.GetChild(randomNum).SetActive(true);
        m_anim?.SetTrigger("trigger");
    }

    public void DisableIcons()
    {
        for (int i = 0; i < Object.ChildCount; i++)
        {
            Object.GetChild(i).SetActive(false);
        }
    }

    /// <summary>Opens <paramref name="url"/> when it is an http(s) address.</summary>
    public void openURL(string url) => FrontendServices.OpenUrl(Engine, url);
}
