namespace Tidewell.Shell;

public sealed partial class AppMain
{
    /// <summary>
    /// Every registration the module needs, once, in a fixed order with no branches. A failure stops the sequence
    /// where it happens; <see cref="LoadHotFixAssembly"/> logs it, and CheckHotFix still runs with what was
    /// registered before it.
    /// </summary>
    private void InitializeInterpreter()
    {
        registrationFault?.Invoke();
        RegisterDelegatesForRecordsAndUi();       // registrations 1 to 61
        RegisterJsonMapper();                     // registration 62
        RegisterDelegatesForGroupsAndVectors();   // registrations 63 to 68
        RegisterAdaptors();                       // registrations 69 to 73
        RegisterValueTypeBinders();               // registration 74
        SetupAddComponentRedirection();           // registration 75
        SetupGetComponentRedirection();           // registration 76
        RegisterGeneratedBindings();              // registration 77
        RegisterGameStartCallbacks();
    }

    /// <summary>Lets tests make the sequence fail at its start, before anything is registered.</summary>
    internal static Action? registrationFault;

    // Action and function signatures with their convertors, from the predicate over object to the action over
    // the branded login result. Each group below is empty until the interpreter part it feeds exists.
    private void RegisterDelegatesForRecordsAndUi() { }

    // The JSON mapper's three object-from-JSON redirections.
    private void RegisterJsonMapper() { }

    // Signatures over longs, groups, hot-fix instances with an int, and 2-vectors, with their convertors.
    private void RegisterDelegatesForGroupsAndVectors() { }

    // Behaviour, enumerator and asynchronous state machine adaptors, then the wait instruction and comparer adaptors.
    private void RegisterAdaptors() { }

    // The engine's 3-vector.
    private void RegisterValueTypeBinders() { }

    /// <summary>Redirects the module's AddComponent calls for hot-fix component types.</summary>
    public void SetupAddComponentRedirection() { }

    /// <summary>Redirects the module's GetComponent calls for hot-fix component types.</summary>
    public void SetupGetComponentRedirection() { }

    // The direct call stubs for the host API the module uses.
    private void RegisterGeneratedBindings() { }
}
