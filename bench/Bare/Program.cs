// Does nothing but exit with 0, giving StartupBench its baseline; a nonzero code would make it
// throw.
return 0;
