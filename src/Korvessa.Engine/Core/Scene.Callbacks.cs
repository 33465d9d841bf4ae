/*
 * Runs component callbacks behind a catch, so an exception is logged and the caller's loop carries
 * on with the next component. Lifecycle and destruction passes go through Invoke, which maps a
 * CallbackKind to the matching call, while Broadcast guards a caller-supplied delegate in the same
 * way. Both report through ReportException.
 */
namespace Korvessa.Engine;

/// <summary>Calling components' lifecycle callbacks so one that throws never stops the frame.</summary>
public sealed partial class Scene
{
    private enum CallbackKind
    {
        Created,
        Enabled,
        Disabled,
        Start,
        Update,
        FixedUpdate,
        LateUpdate,
        Destroyed,
    }

    private static void Invoke(Component c, CallbackKind kind)
    {
        try
        {
            switch (kind)
            {
                case CallbackKind.Created:
                    c.InvokeCreated();
                    break;
                case CallbackKind.Enabled:
                    c.InvokeEnabled();
                    break;
                case CallbackKind.Disabled:
                    c.InvokeDisabled();
                    break;
                case CallbackKind.Destroyed:
                    c.InvokeDestroyed();
                    break;
                // The remaining kinds need a Behaviour; the cast holds because they are passed
                // only for entries of the behaviour lists.
                case CallbackKind.Start:
                    ((Behaviour)c).InvokeStart();
                    break;
                case CallbackKind.Update:
                    ((Behaviour)c).InvokeUpdate();
                    break;
                case CallbackKind.FixedUpdate:
                    ((Behaviour)c).InvokeFixedUpdate();
                    break;
                case CallbackKind.LateUpdate:
                    ((Behaviour)c).InvokeLateUpdate();
                    break;
            }
        }
        catch (Exception e)
        {
            ReportException(c, kind.ToString(), e);
        }
    }

    /// <summary>Logs a callback's exception with the component and object it came from; the frame goes on.</summary>
    internal static void ReportException(Component c, string callback, Exception e) =>
        Log.Error($"{c.GetType().Name} on '{c.Name}' threw in {callback}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    /// <summary>Raises a callback on every live behaviour of obj (used by physics and rendering).</summary>
    public static void Broadcast<TArg>(SceneObject obj, Action<Behaviour, TArg> callback, TArg arg, string name)
    {
        var components = obj.ComponentList;
        // Indexing with a fresh Count tolerates a callback that adds or removes components, where
        // a foreach over a changed List would throw.
        for (var i = 0; i < components.Count; i++)
        {
            // Liveness is tested just before each call, so a behaviour that an earlier callback
            // disabled is passed over.
            if (components[i] is not Behaviour { live: true } b)
                continue;
            try
            {
                callback(b, arg);
            }
            catch (Exception e)
            {
                ReportException(b, name, e);
            }
        }
    }
}
