// The interpreter's helpers declare many struct locals; zeroing them on every call costs more than the work they do.
[module: System.Runtime.CompilerServices.SkipLocalsInit]
