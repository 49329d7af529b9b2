// Standalone entry of the loopback content server; filled in with the server itself.
return 0;
