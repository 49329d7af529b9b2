// Entry of the content builder; filled in with the builder itself.
return 0;
