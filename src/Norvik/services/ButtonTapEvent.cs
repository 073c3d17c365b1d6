/*
 * Turns clicks on a button into analytics events: Start prepares the parameters and attaches Send
 * to the Button on the same object, and each click then passes them to the EventManager.
 */
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Norvik;

/// <summary>Reports every tap of the button on the same object as an analytics event.</summary>
public sealed class ButtonTapEvent : Component
{
    public string eventName = "button_tap";
    public FirebaseParameter[] parameters =
    {
        new("button_name", ""),
        new("button_screen_name", ""),
    };

    private EventManager.Parameter[]? _parameters;

    protected override void Start()
    {
        // The parameters are converted once, so replacing them after Start has no effect on the
        // event, whereas eventName is read at each tap.
        _parameters = new EventManager.Parameter[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
            _parameters[i] = new EventManager.Parameter(parameters[i].paramName, parameters[i].paramValue);
        var button = GetComponent<Button>();
        if (button != null) button.OnClick.AddListener(Send);
        else Log.Warning($"[ButtonTapEvent] {GameObject.Name} has no button; taps are not reported");
    }

    /// <summary>Sends the tap event (what a click does).</summary>
    public void Send()
    {
        var em = EventManager.Instance;
        if (em == null)
        {
            Log.Warning($"[ButtonTapEvent] no event sender; \"{eventName}\" not sent");
            return;
        }
        // If Send is called before Start, the event goes out without parameters.
        em.Send(eventName, _parameters ?? Array.Empty<EventManager.Parameter>());
    }
}
