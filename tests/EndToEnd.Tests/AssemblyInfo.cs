// Each test class that opens windows has a display of its own (see VirtualDisplay), so the classes run side by side;
// the tests of one class still run one after another.
