namespace Quorvale.Engine.CommandLines;

/// <summary>
/// The value of an on|off option. Not a bool: the parser takes the word after a bool option as its
/// value only when it reads "true" or "false", so "--extra-jokers off" would leave "off" unread.
/// </summary>
public enum OnOff { Off, On }
