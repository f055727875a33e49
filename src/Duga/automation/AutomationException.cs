/*
 * Carries the reason a command was refused, which AutomationSession sends as the error.
 */
namespace Duga.Automation;

public sealed class AutomationException(string message) : Exception(message);
