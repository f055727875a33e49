/*
 * Carries a message and lets automation failures be caught by type.
 */
namespace Duga.Platform.Automation;

public sealed class AutomationException(string message) : Exception(message);
