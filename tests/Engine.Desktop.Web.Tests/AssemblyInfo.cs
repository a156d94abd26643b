// Each test makes its own run, so the tests run side by side. The real browser's tests are split over a few named
// collections (see ChromiumTestBase): each collection runs its browsers one at a time.
