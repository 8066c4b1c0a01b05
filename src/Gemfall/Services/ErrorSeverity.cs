/*
 * Grades a reported error: AnalyticsEvent.ErrorEvent writes Critical as "critical" and any other
 * value as "error".
 */
namespace Gemfall.Services;

public enum ErrorSeverity { Error, Critical }
